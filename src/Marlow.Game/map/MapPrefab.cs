using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using static Marlow.Game.Map.BlockLook;

namespace Marlow.Game.Map;

/// <summary>
/// Builds the map object with the grid's layout (the scene values of the seven layout fields), the
/// cell template "nodePrefab", and registers every template of the map: blocks, shapes, animations.
/// </summary>
public static class MapPrefab
{
    public const string ObjectName = "MapModul";

    // The grid's layout on the field: 5 columns by 6 rows of cells of edge 1.45 with narrow gaps, filling
    // the field from just above the slot lane to just under the top wall and centred across it (the
    // columns leave about half a cell to each side wall). The event and newbie boards use the first four rows.
    public const int DefaultRow = Marlow.Rules.Boards.FieldGrid.Rows;
    public const int DefaultColumn = Marlow.Rules.Boards.FieldGrid.Columns;
    public const float DefaultSize = Marlow.Rules.Field.FieldGeometry.CellSize;
    public const float SpaceX = Marlow.Rules.Field.FieldGeometry.SpaceX;
    public const float SpaceZ = Marlow.Rules.Field.FieldGeometry.SpaceZ;
    public const float OffsetX = Marlow.Rules.Field.FieldGeometry.OffsetX;
    public const float OffsetZ = Marlow.Rules.Field.FieldGeometry.OffsetZ;

    /// <summary>Where idle blocks wait: far above the field.</summary>
    public static readonly Vector3 PoolPosition = new(0f, 1000f, 0f);

    /// <summary>Registers the map's templates under their resource paths (again, harmlessly, if already there).</summary>
    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UTILITIES_PATH + ResLoad.NODE, BuildNode);
        foreach (var type in BlockTemplates.Types)
        {
            var t = type;
            Resources.RegisterPrefab(ResLoad.BLOCK_PATH + BlockPool.BlockPrefix + t, () => BlockTemplates.Build(t));
            Resources.RegisterPrefab(ResLoad.BLOCK_PATH + BlockPool.AnimsFolder + t, () => BlockTemplates.BuildBreakAnimation(t));
        }
        foreach (var (model, builder) in BlockShapes.Builders)
            Resources.RegisterPrefab(ResLoad.BLOCK_PATH + BlockPool.ShapesFolder + BlockPool.ShapePrefix + model, builder);
    }

    public static bool IsRegistered => ResLoad.GetUtil<Prefab>(ResLoad.NODE) != null;

    /// <summary>The map object of the main scene: the grid with its layout and its grid data store.</summary>
    public static MapModul Create(Transform? parent = null)
    {
        var go = new GameObject(ObjectName);
        if (parent != null) go.Transform.SetParent(parent, false);
        var map = go.AddComponent<MapModul>();
        map.default_row = DefaultRow;
        map.default_column = DefaultColumn;
        map.default_size = DefaultSize;
        map.space_x = SpaceX;
        map.space_z = SpaceZ;
        map.offset_x = OffsetX;
        map.offset_z = OffsetZ;
        map.blockDataBase = go.AddComponent<BlockDataBase>();
        return map;
    }

    /// <summary>The cell: a tile shown only in selection mode and a small puff played when a block lands.</summary>
    public static GameObject BuildNode()
    {
        var root = new GameObject(ResLoad.NODE);
        var node = root.AddComponent<MapNode>();
        var normal = new Material { Color = TileNormal, Transparent = true, Unlit = true };
        var hover = new Material { Color = TileHover, Transparent = true, Unlit = true };
        var tile = Part(root, "entity", MeshKind.Cube, new Vector3(0f, -0.24f, 0f), new Vector3(1f, MapNode.TileHeight, 1f), normal);
        tile.GetComponent<MeshRenderer>()!.CastShadow = false;
        node.nodeEntity = tile;
        node.entity_normal_mat = normal;
        node.entity_hover_mat = hover;

        var puff = new GameObject("createPar");
        puff.Transform.SetParent(root.Transform, false);
        puff.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        puff.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = puff.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.3f,
            RateOverTime = 0f,
            StartLifetime = new ParticleRange(0.25f, 0.45f),
            StartSpeed = new ParticleRange(0.8f, 1.6f),
            StartSize = new ParticleRange(0.12f, 0.2f),
            StartColor = Color.FromBytes(0xE8, 0xF6, 0xFF, 0xC0),
            EndColor = Color.FromBytes(0xE8, 0xF6, 0xFF, 0),
            ShapeAngle = 70f,
            ShapeRadius = 0.4f,
            MaxParticles = 16,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 8));
        node.createPar = ps;
        return root;
    }
}
