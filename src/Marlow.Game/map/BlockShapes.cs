using System.Numerics;
using Marlow.Engine;
using static Marlow.Game.Map.BlockLook;

namespace Marlow.Game.Map;

/// <summary>
/// The visible models of the blocks, one per model name of the grid data, each built from primitives
/// on a cell of edge 1 standing on y = 0. The field is seen from above and in front, so every model
/// shows its sign on its top or tilts its face towards the player.
/// </summary>
public static class BlockShapes
{
    public const string Coin = "coin";
    public const string Dollar = "dollar";
    public const string Bomb = "bomb";
    public const string Chili = "chili";
    public const string Huge = "huge";
    public const string Ironwall = "ironwall";
    public const string Dollarcoin = "dollarcoin";

    /// <summary>Tilt that turns a face lying up towards the camera, which looks down at the field at about 55 degrees from the front.</summary>
    private const float FaceTilt = -35f;

    public static readonly IReadOnlyDictionary<string, Func<GameObject>> Builders = new Dictionary<string, Func<GameObject>>
    {
        [Coin] = BuildCoin,
        [Dollar] = BuildDollar,
        [Bomb] = BuildBomb,
        [Chili] = BuildChili,
        [Huge] = BuildHuge,
        [Ironwall] = BuildIronwall,
        [Dollarcoin] = BuildDollarcoin,
    };

    /// <summary>The model a block type wears when its template is used on its own.</summary>
    public static string DefaultModel(BlockType type) => type switch
    {
        BlockType.Coin => Coin,
        BlockType.Dollar => Dollar,
        BlockType.Bomb => Bomb,
        BlockType.Chili => Chili,
        BlockType.Huge => Huge,
        BlockType.Ironwall => Ironwall,
        BlockType.Dollarcoin => Dollarcoin,
        _ => "",
    };

    private static GameObject Root(string model) => new(BlockPool.ShapePrefix + model);

    /// <summary>A big gold coin raised on an amber plinth, its face turned up to the player.</summary>
    public static GameObject BuildCoin()
    {
        var root = Root(Coin);
        Part(root, "Plinth", MeshKind.Cube, new Vector3(0f, 0.09f, 0f), new Vector3(0.86f, 0.18f, 0.86f), Solid(CoinPlinth));
        Part(root, "Post", MeshKind.Cylinder, new Vector3(0f, 0.26f, 0.08f), new Vector3(0.16f, 0.1f, 0.16f), Solid(CoinPlinth));
        var coin = new GameObject("Coin");
        coin.Transform.SetParent(root.Transform, false);
        coin.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        coin.Transform.LocalEulerAngles = new Vector3(FaceTilt, 0f, 0f);
        Part(coin, "Rim", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.86f, 0.07f, 0.86f), Solid(Gold, 0.25f));
        Part(coin, "Face", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.62f, 0.08f, 0.62f), Solid(GoldLight, 0.3f));
        Part(coin, "Star", MeshKind.Cube, new Vector3(0f, 0.085f, 0f), new Vector3(0.26f, 0.02f, 0.26f), Solid(Gold, 0.2f), new Vector3(0f, 45f, 0f));
        Part(coin, "StarB", MeshKind.Cube, new Vector3(0f, 0.086f, 0f), new Vector3(0.26f, 0.02f, 0.26f), Solid(Gold, 0.2f));
        return root;
    }

    /// <summary>A stack of green bills on a dark green base, the top bill with its pale band and seal.</summary>
    public static GameObject BuildDollar()
    {
        var root = Root(Dollar);
        Part(root, "Base", MeshKind.Cube, new Vector3(0f, 0.06f, 0f), new Vector3(0.9f, 0.12f, 0.9f), Solid(BillDark));
        Part(root, "Bill1", MeshKind.Cube, new Vector3(0f, 0.18f, 0f), new Vector3(0.86f, 0.11f, 0.6f), Solid(BillGreen), new Vector3(0f, 6f, 0f));
        Part(root, "Bill2", MeshKind.Cube, new Vector3(0f, 0.29f, 0f), new Vector3(0.86f, 0.11f, 0.6f), Solid(BillGreen), new Vector3(0f, -5f, 0f));
        Part(root, "Bill3", MeshKind.Cube, new Vector3(0f, 0.4f, 0f), new Vector3(0.86f, 0.11f, 0.6f), Solid(BillGreen, 0.15f));
        Part(root, "Band", MeshKind.Cube, new Vector3(0f, 0.458f, 0f), new Vector3(0.74f, 0.01f, 0.46f), Solid(BillLight, 0.15f));
        Part(root, "Seal", MeshKind.Cylinder, new Vector3(0f, 0.466f, 0f), new Vector3(0.3f, 0.006f, 0.3f), Solid(BillDark));
        Part(root, "SealMark", MeshKind.Cube, new Vector3(0f, 0.474f, 0f), new Vector3(0.06f, 0.006f, 0.2f), Solid(BillLight, 0.2f));
        return root;
    }

    /// <summary>A black round bomb with a grey cap, a fuse and a glowing spark that sputters.</summary>
    public static GameObject BuildBomb()
    {
        var root = Root(Bomb);
        Part(root, "Body", MeshKind.Sphere, new Vector3(0f, 0.42f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Solid(BombBlack));
        Part(root, "Shine", MeshKind.Sphere, new Vector3(-0.17f, 0.62f, -0.17f), new Vector3(0.14f, 0.1f, 0.14f), Solid(Color.FromBytes(0x9A, 0x9E, 0xA8), 0.2f));
        Part(root, "Cap", MeshKind.Cylinder, new Vector3(0f, 0.84f, 0f), new Vector3(0.28f, 0.05f, 0.28f), Solid(BombCap));
        Part(root, "Fuse", MeshKind.Cylinder, new Vector3(0.05f, 0.96f, 0f), new Vector3(0.06f, 0.1f, 0.06f), Solid(Fuse), new Vector3(0f, 0f, -28f));
        var spark = Part(root, "Spark", MeshKind.Sphere, new Vector3(0.11f, 1.06f, 0f), new Vector3(0.17f, 0.17f, 0.17f),
            new Material { Color = Spark, Emission = Spark, Unlit = true });
        var fizz = new GameObject("Fizz");
        fizz.Transform.SetParent(spark.Transform.Parent, false);
        fizz.Transform.LocalPosition = spark.Transform.LocalPosition;
        fizz.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        fizz.AddComponent(new ParticleSystem
        {
            Looping = true,
            Duration = 1f,
            RateOverTime = 14f,
            StartLifetime = new ParticleRange(0.2f, 0.4f),
            StartSpeed = new ParticleRange(0.4f, 0.9f),
            StartSize = new ParticleRange(0.05f, 0.09f),
            StartColor = Color.FromBytes(0xFF, 0xE0, 0x70),
            EndColor = Color.FromBytes(0xFF, 0x50, 0x20, 0),
            ShapeAngle = 50f,
            ShapeRadius = 0.02f,
            MaxParticles = 24,
        });
        return root;
    }

    /// <summary>A red chili pepper with its green stem, lying on a dark plate.</summary>
    public static GameObject BuildChili()
    {
        var root = Root(Chili);
        Part(root, "Plate", MeshKind.Cube, new Vector3(0f, 0.04f, 0f), new Vector3(0.9f, 0.08f, 0.9f), Solid(ChiliPlate));
        Part(root, "Pod", MeshKind.Capsule, new Vector3(-0.04f, 0.32f, 0f), new Vector3(0.34f, 0.33f, 0.34f), Solid(ChiliRed, 0.15f), new Vector3(0f, 0f, 68f));
        Part(root, "Tip", MeshKind.Capsule, new Vector3(0.33f, 0.2f, 0f), new Vector3(0.2f, 0.15f, 0.2f), Solid(ChiliDark), new Vector3(0f, 0f, 35f));
        Part(root, "Calyx", MeshKind.Sphere, new Vector3(-0.33f, 0.44f, 0f), new Vector3(0.3f, 0.12f, 0.3f), Solid(StemGreen), new Vector3(0f, 0f, 68f));
        Part(root, "Stem", MeshKind.Cylinder, new Vector3(-0.43f, 0.54f, 0f), new Vector3(0.08f, 0.09f, 0.08f), Solid(StemGreen), new Vector3(0f, 0f, 40f));
        return root;
    }

    /// <summary>A purple block with a bright arrow pointing up the field on its top.</summary>
    public static GameObject BuildHuge()
    {
        var root = Root(Huge);
        Part(root, "Body", MeshKind.Cube, new Vector3(0f, 0.28f, 0f), new Vector3(0.88f, 0.56f, 0.88f), Solid(HugePurple, 0.12f));
        Part(root, "Rim", MeshKind.Cube, new Vector3(0f, 0.565f, 0f), new Vector3(0.8f, 0.02f, 0.8f), Solid(HugeDark));
        var arrow = new Material { Color = Arrow, Emission = Arrow * 0.6f };
        Part(root, "Shaft", MeshKind.Cube, new Vector3(0f, 0.59f, -0.12f), new Vector3(0.16f, 0.04f, 0.4f), arrow);
        Part(root, "HeadLeft", MeshKind.Cube, new Vector3(-0.11f, 0.59f, 0.1f), new Vector3(0.14f, 0.04f, 0.38f), arrow, new Vector3(0f, 45f, 0f));
        Part(root, "HeadRight", MeshKind.Cube, new Vector3(0.11f, 0.59f, 0.1f), new Vector3(0.14f, 0.04f, 0.38f), arrow, new Vector3(0f, -45f, 0f));
        return root;
    }

    /// <summary>A tall grey iron crate: dark bands, a cross brace and rivets on its top and front.</summary>
    public static GameObject BuildIronwall()
    {
        var root = Root(Ironwall);
        Part(root, "Body", MeshKind.Cube, new Vector3(0f, 0.36f, 0f), new Vector3(0.94f, 0.72f, 0.94f), Solid(Iron));
        Part(root, "BandLow", MeshKind.Cube, new Vector3(0f, 0.18f, 0f), new Vector3(0.96f, 0.08f, 0.96f), Solid(IronDark));
        Part(root, "BandHigh", MeshKind.Cube, new Vector3(0f, 0.54f, 0f), new Vector3(0.96f, 0.08f, 0.96f), Solid(IronDark));
        Part(root, "Top", MeshKind.Cube, new Vector3(0f, 0.725f, 0f), new Vector3(0.86f, 0.02f, 0.86f), Solid(IronLight));
        Part(root, "BraceA", MeshKind.Cube, new Vector3(0f, 0.74f, 0f), new Vector3(1.05f, 0.02f, 0.09f), Solid(IronDark), new Vector3(0f, 45f, 0f));
        Part(root, "BraceB", MeshKind.Cube, new Vector3(0f, 0.74f, 0f), new Vector3(1.05f, 0.02f, 0.09f), Solid(IronDark), new Vector3(0f, -45f, 0f));
        var rivet = Solid(Rivet, 0.1f);
        var i = 0;
        foreach (var (x, z) in new[] { (-0.36f, -0.36f), (0.36f, -0.36f), (-0.36f, 0.36f), (0.36f, 0.36f) })
            Part(root, "RivetTop" + i++, MeshKind.Sphere, new Vector3(x, 0.74f, z), new Vector3(0.1f, 0.1f, 0.1f), rivet);
        foreach (var x in new[] { -0.33f, 0f, 0.33f })
            Part(root, "RivetFront" + i++, MeshKind.Sphere, new Vector3(x, 0.36f, -0.47f), new Vector3(0.09f, 0.09f, 0.09f), rivet);
        return root;
    }

    /// <summary>The event's dollar coin: an emerald face in a gold rim with a gold mark, floating (it spins and bobs).</summary>
    public static GameObject BuildDollarcoin()
    {
        var root = Root(Dollarcoin);
        var coin = new GameObject("Coin");
        coin.Transform.SetParent(root.Transform, false);
        coin.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        Part(coin, "Rim", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.08f, 0.9f), Solid(Gold, 0.3f), new Vector3(90f, 0f, 0f));
        Part(coin, "Face", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.095f, 0.7f), Solid(Emerald, 0.35f), new Vector3(90f, 0f, 0f));
        Part(coin, "Bar", MeshKind.Cube, Vector3.Zero, new Vector3(0.09f, 0.5f, 0.21f), Solid(GoldLight, 0.3f));
        Part(coin, "Stroke", MeshKind.Cube, Vector3.Zero, new Vector3(0.36f, 0.09f, 0.2f), Solid(GoldLight, 0.3f), new Vector3(0f, 0f, 35f));
        return root;
    }
}
