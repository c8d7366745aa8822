/*
 * Holds the palette for the block models and the two small factories that turn it into visible
 * parts. The builders in BlockShapes pick a colour, wrap it in a material through Solid, and hand
 * that to Part, which hangs a mesh under the model's root or a tilted sub-node. MainColor maps a
 * block type to one of the same colours and falls back to white for a type it doesn't list. The
 * class keeps no mutable state, so calls can come in any order.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.Map;

/// <summary>The colours of the blocks and a helper that adds one primitive part to a model.</summary>
public static class BlockLook
{
    /// <summary>
    /// Shared by the coin's rim and star, the dollar coin's rim and MainColor for Coin, so a change
    /// here shows in all of them.
    /// </summary>
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC4, 0x2E);
    public static readonly Color GoldLight = Color.FromBytes(0xFF, 0xE8, 0x8A);
    public static readonly Color CoinPlinth = Color.FromBytes(0xB5, 0x6A, 0x1C);
    public static readonly Color BillGreen = Color.FromBytes(0x3D, 0xBE, 0x5A);
    public static readonly Color BillLight = Color.FromBytes(0xB6, 0xF2, 0xBE);
    public static readonly Color BillDark = Color.FromBytes(0x1B, 0x6E, 0x30);
    public static readonly Color BombBlack = Color.FromBytes(0x24, 0x24, 0x2A);
    public static readonly Color BombCap = Color.FromBytes(0x74, 0x79, 0x82);
    public static readonly Color Fuse = Color.FromBytes(0x8B, 0x5A, 0x2B);
    public static readonly Color Spark = Color.FromBytes(0xFF, 0xB0, 0x30);
    public static readonly Color ChiliRed = Color.FromBytes(0xE3, 0x2B, 0x24);
    public static readonly Color ChiliDark = Color.FromBytes(0xA8, 0x17, 0x14);
    public static readonly Color ChiliPlate = Color.FromBytes(0x5A, 0x1F, 0x18);
    public static readonly Color StemGreen = Color.FromBytes(0x2E, 0x9E, 0x3E);
    public static readonly Color HugePurple = Color.FromBytes(0x8E, 0x44, 0xD9);
    public static readonly Color HugeDark = Color.FromBytes(0x5E, 0x25, 0x9E);
    public static readonly Color Arrow = Color.FromBytes(0xFF, 0xF4, 0x9A);
    public static readonly Color Iron = Color.FromBytes(0x8C, 0x93, 0x9B);
    public static readonly Color IronDark = Color.FromBytes(0x55, 0x5B, 0x63);
    public static readonly Color IronLight = Color.FromBytes(0xB4, 0xBA, 0xC1);
    public static readonly Color Rivet = Color.FromBytes(0xDA, 0xDE, 0xE2);
    public static readonly Color Emerald = Color.FromBytes(0x14, 0xC2, 0x84);
    /// <summary>
    /// The tile colours alone pass a fourth byte: 0x60 is 96 of 255, and 0xA0 below is 160.
    /// </summary>
    public static readonly Color TileNormal = Color.FromBytes(0x9F, 0xD8, 0xF5, 0x60);
    public static readonly Color TileHover = Color.FromBytes(0xFF, 0xE0, 0x66, 0xA0);

    /// <summary>The main colour of each type: its break pieces and its burst.</summary>
    public static Color MainColor(BlockType type) => type switch
    {
        BlockType.Coin => Gold,
        BlockType.Dollar => BillGreen,
        BlockType.Bomb => BombBlack,
        BlockType.Chili => ChiliRed,
        BlockType.Huge => HugePurple,
        BlockType.Ironwall => Iron,
        BlockType.Dollarcoin => Emerald,
        _ => Color.White,
    };

    /// <summary>
    /// Emission is the colour scaled by glow, so 0.25 emits a quarter of it; zero or less gives
    /// black. Each call makes a new material.
    /// </summary>
    public static Material Solid(Color color, float glow = 0f) =>
        new() { Color = color, Emission = glow > 0f ? color * glow : Color.Black };

    /// <summary>
    /// Position, scale and euler are relative to the parent, so parts under BuildCoin's tilted node
    /// lean with it.
    /// </summary>
    public static GameObject Part(GameObject parent, string name, MeshKind mesh, Vector3 position, Vector3 scale, Material material, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        // Stored as passed: BuildHuge gives one arrow material to three parts.
        mr.Material = material;
        return go;
    }
}
