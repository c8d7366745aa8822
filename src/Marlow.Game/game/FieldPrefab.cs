using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Gameplay;

/// <summary>
/// Builds "Field_default": the playing surface and the walls around it. The surface lies in the
/// y = 0 plane; +z runs away from the player towards the blocks.
/// </summary>
public static class FieldPrefab
{
    // Scene values of the field's geometry, in world units.
    public const float Width = 9f;
    public const float Length = 15f;
    public const float WallThickness = 0.4f;
    public const float WallHeight = 0.7f;
    public static readonly Vector3 StartPos = new(0f, 0.35f, -5.6f);

    public static readonly Color SurfaceColor = Color.FromBytes(0x2E, 0x6B, 0x8F);
    public static readonly Color SurfaceEdgeColor = Color.FromBytes(0x23, 0x52, 0x70);
    public static readonly Color WallColor = Color.FromBytes(0xF2, 0xE6, 0xCF);

    public static GameObject Instantiate() =>
        EngineObject.Instantiate(ResLoad.GetField<Prefab>("") ?? new Prefab(ResLoad.FIELD_PATH + ResLoad.DEFAULT_FIELD, Build));

    public static GameObject Build()
    {
        var root = new GameObject(ResLoad.DEFAULT_FIELD);

        // A thin slab under the play area, and the play area itself slightly above it.
        Box(root, "Base", new Vector3(0f, -0.35f, 0f), new Vector3(Width + 2 * WallThickness + 0.6f, 0.5f, Length + 2 * WallThickness + 0.6f), SurfaceEdgeColor);
        var surface = Box(root, "Surface", new Vector3(0f, -0.05f, 0f), new Vector3(Width, 0.1f, Length), SurfaceColor);
        surface.GetComponent<MeshRenderer>()!.CastShadow = false;

        var halfW = Width / 2f + WallThickness / 2f;
        var halfL = Length / 2f + WallThickness / 2f;
        var y = WallHeight / 2f;
        Box(root, "Wall_Left", new Vector3(-halfW, y, 0f), new Vector3(WallThickness, WallHeight, Length + 2 * WallThickness), WallColor);
        Box(root, "Wall_Right", new Vector3(halfW, y, 0f), new Vector3(WallThickness, WallHeight, Length + 2 * WallThickness), WallColor);
        Box(root, "Wall_Top", new Vector3(0f, y, halfL), new Vector3(Width, WallHeight, WallThickness), WallColor);
        Box(root, "Wall_Bottom", new Vector3(0f, y, -halfL), new Vector3(Width, WallHeight, WallThickness), WallColor);

        var start = new GameObject("StartPos");
        start.Transform.SetParent(root.Transform, false);
        start.Transform.LocalPosition = StartPos;
        return root;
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
