using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Support;

namespace Marlow.Game.Gameplay;

/// <summary>
/// Builds "Field_default": the playing surface, the walls around it, the ball's start, one touch area
/// per aim style and the slowing strip along the bottom. The surface lies in the y = 0 plane; +z runs
/// away from the player towards the blocks. From the bottom up: the slowing strip, the start, the lane
/// of the slot trigger, then the block grid up to the top wall.
/// </summary>
public static class FieldPrefab
{
    public const string StartPosName = "StartPos";
    public const string BallLayerName = "Ball";
    public const string WallLayerName = "Wall";
    public const string TriggerLayerName = "Trigger";

    // The field's geometry, in world units: the shot's rules collide with the same values.
    public const float Width = Marlow.Rules.Field.FieldGeometry.Width;
    public const float Length = Marlow.Rules.Field.FieldGeometry.Length;
    public const float WallThickness = Marlow.Rules.Field.FieldGeometry.WallThickness;
    public const float WallHeight = 0.7f;
    public static readonly Vector3 StartPos = new(Marlow.Rules.Field.FieldGeometry.StartX, Ball.BallPrefabs.BallDiameter / 2f, Marlow.Rules.Field.FieldGeometry.StartZ);

    /// <summary>The slowing strip: from the bottom wall up to this z.</summary>
    public const float BufferTopZ = Marlow.Rules.Field.FieldGeometry.BufferTopZ;
    /// <summary>The lane the slot trigger runs along, between the start and the grid.</summary>
    public const float SlotTrackZ = Marlow.Rules.Field.FieldGeometry.GateLaneZ;
    /// <summary>The block grid's rows lie between these z values, across the whole width.</summary>
    public const float GridBottomZ = -3.2f;
    public const float GridTopZ = 7.1f;

    /// <summary>The touch areas reach a little beyond the walls so that a finger on a wall still aims.</summary>
    public const float AimAreaMargin = 0.6f;
    /// <summary>The Default style aims at the touched point, so its area starts just in front of the ball.</summary>
    public const float DefaultAimAreaBottomZ = -5f;

    public static readonly Color SurfaceColor = Color.FromBytes(0x2E, 0x6B, 0x8F);
    public static readonly Color SurfaceEdgeColor = Color.FromBytes(0x23, 0x52, 0x70);
    public static readonly Color WallColor = Color.FromBytes(0xE2, 0xD2, 0xB4);
    public static readonly Color BufferColor = Color.FromBytes(0xFF, 0xC4, 0x3D, 0xB0);
    public static readonly Color LaneColor = Color.FromBytes(0x27, 0x5E, 0x80);
    public static readonly Color StartMarkColor = Color.FromBytes(0x9F, 0xD8, 0xF5, 0x90);
    /// <summary>Every other lane of the grid's columns is a shade lighter, so the surface reads as lanes.</summary>
    public static readonly Color LaneLightColor = Color.FromBytes(0x35, 0x77, 0x9C);
    /// <summary>Thin marks across the lanes between the grid's rows.</summary>
    public static readonly Color RowMarkColor = Color.FromBytes(0x28, 0x60, 0x82);
    /// <summary>The dark band along the foot of every wall, where the wall shades the surface.</summary>
    public static readonly Color WallFootColor = Color.FromBytes(0x1F, 0x4A, 0x66, 0xC0);
    public const float WallFootWidth = 0.35f;
    /// <summary>The wall's top: a lighter cap a little wider than the wall, and a darker inner face line.</summary>
    public static readonly Color WallCapColor = Color.FromBytes(0xFF, 0xF8, 0xEC);
    public static readonly Color WallInnerColor = Color.FromBytes(0xD8, 0xC6, 0xA6);
    public const float WallCapHeight = 0.1f;
    public const float WallCapOverhang = 0.06f;

    public static GameObject Instantiate() =>
        EngineObject.Instantiate(ResLoad.GetField<Prefab>("") ?? new Prefab(ResLoad.FIELD_PATH + ResLoad.DEFAULT_FIELD, Build));

    public static GameObject Build()
    {
        var root = new GameObject(ResLoad.DEFAULT_FIELD);

        // A thin slab under the play area, and the play area itself slightly above it.
        Box(root, "Base", new Vector3(0f, -0.35f, 0f), new Vector3(Width + 2 * WallThickness + 0.6f, 0.5f, Length + 2 * WallThickness + 0.6f), SurfaceEdgeColor);
        var surface = Box(root, "Surface", new Vector3(0f, -0.05f, 0f), new Vector3(Width, 0.1f, Length), SurfaceColor);
        surface.GetComponent<MeshRenderer>()!.CastShadow = false;

        BuildLanes(root);

        var halfW = Width / 2f + WallThickness / 2f;
        var halfL = Length / 2f + WallThickness / 2f;
        var y = WallHeight / 2f;
        WallBox(root, "Wall_Left", new Vector3(-halfW, y, 0f), new Vector3(WallThickness, WallHeight, Length + 2 * WallThickness));
        WallBox(root, "Wall_Right", new Vector3(halfW, y, 0f), new Vector3(WallThickness, WallHeight, Length + 2 * WallThickness));
        WallBox(root, "Wall_Top", new Vector3(0f, y, halfL), new Vector3(Width, WallHeight, WallThickness));
        WallBox(root, "Wall_Bottom", new Vector3(0f, y, -halfL), new Vector3(Width, WallHeight, WallThickness));
        BuildWallTrim(root, halfW, halfL);

        // The slot trigger's lane, drawn as a slightly darker band.
        var lane = Box(root, "SlotTrack", new Vector3(0f, 0.005f, SlotTrackZ), new Vector3(Width, 0.01f, 0.5f), LaneColor);
        lane.GetComponent<MeshRenderer>()!.CastShadow = false;

        BuildBufferArea(root);

        var start = new GameObject(StartPosName);
        start.Transform.SetParent(root.Transform, false);
        start.Transform.LocalPosition = StartPos;
        var mark = Box(root, "StartMark", new Vector3(StartPos.X, 0.006f, StartPos.Z), new Vector3(0.9f, 0.01f, 0.9f), StartMarkColor);
        var markRenderer = mark.GetComponent<MeshRenderer>()!;
        markRenderer.Mesh = MeshKind.Cylinder;
        markRenderer.CastShadow = false;
        markRenderer.Material = new Material { Color = StartMarkColor, Transparent = true, Unlit = true };
        mark.Transform.LocalScale = new Vector3(0.95f, 0.005f, 0.95f);

        var fieldBottom = -Length / 2f - AimAreaMargin;
        var fieldTop = Length / 2f + AimAreaMargin;
        AimAreaBox(root, AimType.Default, DefaultAimAreaBottomZ, fieldTop);
        AimAreaBox(root, AimType.Pull, fieldBottom, fieldTop);
        AimAreaBox(root, AimType.Style3, fieldBottom, fieldTop);
        AimAreaBox(root, AimType.Style4, fieldBottom, fieldTop);
        return root;
    }

    // The surface's pattern: one lane per grid column, every other one lighter, with thin marks between
    // the rows of the grid. All of it lies flat just over the surface and is drawn unlit at a fixed shade.
    private static void BuildLanes(GameObject root)
    {
        var pitchX = Map.MapPrefab.DefaultSize + Map.MapPrefab.SpaceX;
        var columns = Map.MapPrefab.DefaultColumn;
        var firstX = Map.MapPrefab.OffsetX - (columns - 1) * 0.5f * pitchX;
        var bottom = BufferTopZ;
        var top = Length / 2f;
        for (var i = 1; i < columns; i += 2)
        {
            var lane = Box(root, "Lane_" + i, new Vector3(firstX + i * pitchX, 0.002f, (bottom + top) / 2f), new Vector3(pitchX, 0.004f, top - bottom), LaneLightColor);
            Flat(lane, LaneLightColor);
        }
        var pitchZ = Map.MapPrefab.DefaultSize + Map.MapPrefab.SpaceZ;
        for (var j = 0; j <= Map.MapPrefab.DefaultRow; j++)
        {
            var z = Map.MapPrefab.OffsetZ + (j - 0.5f) * pitchZ;
            if (z > top - 0.2f) break;
            var mark = Box(root, "RowMark_" + j, new Vector3(0f, 0.004f, z), new Vector3(Width, 0.004f, 0.05f), RowMarkColor);
            Flat(mark, RowMarkColor);
        }
    }

    // A top cap on every wall with its lighter face, a darker line where the cap meets the inner face,
    // and a soft dark band on the surface along the wall's foot (the cheap stand-in for ambient occlusion).
    private static void BuildWallTrim(GameObject root, float halfW, float halfL)
    {
        var capY = WallHeight + WallCapHeight / 2f - 0.02f;
        var capT = WallThickness + 2 * WallCapOverhang;
        var fullL = Length + 2 * WallThickness + 2 * WallCapOverhang;
        Cap("WallCap_Left", new Vector3(-halfW, capY, 0f), new Vector3(capT, WallCapHeight, fullL));
        Cap("WallCap_Right", new Vector3(halfW, capY, 0f), new Vector3(capT, WallCapHeight, fullL));
        Cap("WallCap_Top", new Vector3(0f, capY, halfL), new Vector3(Width, WallCapHeight, capT));
        Cap("WallCap_Bottom", new Vector3(0f, capY, -halfL), new Vector3(Width, WallCapHeight, capT));

        var lineY = WallHeight - 0.03f;
        var inX = Width / 2f + 0.004f;
        var inZ = Length / 2f + 0.004f;
        Line("WallEdge_Left", new Vector3(-inX, lineY, 0f), new Vector3(0.01f, 0.05f, Length));
        Line("WallEdge_Right", new Vector3(inX, lineY, 0f), new Vector3(0.01f, 0.05f, Length));
        Line("WallEdge_Top", new Vector3(0f, lineY, inZ), new Vector3(Width, 0.05f, 0.01f));

        var f = WallFootWidth;
        Foot("WallFoot_Left", new Vector3(-Width / 2f + f / 2f, 0.007f, 0f), new Vector3(f, 0.004f, Length));
        Foot("WallFoot_Right", new Vector3(Width / 2f - f / 2f, 0.007f, 0f), new Vector3(f, 0.004f, Length));
        Foot("WallFoot_Top", new Vector3(0f, 0.007f, Length / 2f - f / 2f), new Vector3(Width - 2 * f, 0.004f, f));

        void Cap(string name, Vector3 at, Vector3 size)
        {
            var cap = Box(root, name, at, size, WallCapColor);
            var mr = cap.GetComponent<MeshRenderer>()!;
            mr.Material = new Material { Color = WallCapColor, Emission = WallCapColor * 0.12f, Specular = 0.3f, SpecularPower = 16f };
            mr.CastShadow = false;
        }

        void Line(string name, Vector3 at, Vector3 size) => Box(root, name, at, size, WallInnerColor).GetComponent<MeshRenderer>()!.CastShadow = false;

        void Foot(string name, Vector3 at, Vector3 size)
        {
            var foot = Box(root, name, at, size, WallFootColor);
            var mr = foot.GetComponent<MeshRenderer>()!;
            mr.CastShadow = false;
            mr.Material = new Material { Color = WallFootColor, Transparent = true, Unlit = true };
        }
    }

    private static void Flat(GameObject go, Color color)
    {
        var mr = go.GetComponent<MeshRenderer>()!;
        mr.CastShadow = false;
        mr.Material = new Material { Color = color, Specular = 0f };
    }

    private static void BuildBufferArea(GameObject root)
    {
        var bottom = -Length / 2f;
        var depth = BufferTopZ - bottom;
        // The strip is drawn only: the shot's record says where it slows the ball.
        var go = new GameObject("BufferArea");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0.35f, bottom + depth / 2f);

        // Warning stripes across the strip.
        const int stripes = 6;
        for (var i = 0; i < stripes; i++)
        {
            var x = -Width / 2f + Width * (i + 0.5f) / stripes;
            var stripe = Box(root, "BufferStripe_" + i, new Vector3(x, 0.006f, bottom + depth / 2f), new Vector3(Width / stripes * 0.55f, 0.01f, depth - 0.1f), BufferColor);
            var mr = stripe.GetComponent<MeshRenderer>()!;
            mr.CastShadow = false;
            mr.Material = new Material { Color = BufferColor, Transparent = true, Unlit = true };
            stripe.Transform.SetParent(go.Transform, true);
        }
    }

    private static void AimAreaBox(GameObject root, AimType style, float bottomZ, float topZ)
    {
        var go = new GameObject(AimArea.NamePrefix + style) { Layer = LayerMask.NameToLayer(AimArea.LayerName) };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, (bottomZ + topZ) / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(Width + 2 * WallThickness + 2 * AimAreaMargin, 0.02f, topZ - bottomZ);
        box.IsTrigger = true;
        go.AddComponent<AimArea>();
    }

    private static void WallBox(GameObject root, string name, Vector3 position, Vector3 size)
    {
        var go = Box(root, name, position, size, WallColor);
        go.Layer = LayerMask.NameToLayer(WallLayerName);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Wall>();
    }

    private static GameObject Box(GameObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Cube;
        mr.Material = new Material { Color = color };
        return go;
    }
}
