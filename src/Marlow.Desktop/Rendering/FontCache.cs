using System.Numerics;
using Marlow.Engine;
using Raylib_cs;
using Color = Marlow.Engine.Color;
using RlColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;

namespace Marlow.Desktop;

/// <summary>
/// The shipped TrueType fonts, rasterised on first use at a few pixel sizes with bilinear filtering.
/// A request is served by the smallest atlas at least as large, drawn scaled down, so text stays
/// crisp from a 540 x 960 window up to 1080 x 1920. An atlas holds only the blocks of characters its
/// texts have asked for (printable ASCII always, as it holds the '?' that stands in for a missing
/// character): most sizes only ever show ASCII, and a large atlas of every character is many
/// megabytes of texture. Needs the window's graphics context.
/// </summary>
public static class FontCache
{
    public const string RegularFile = "Fonts/DejaVuSans.ttf";
    public const string BoldFile = "Fonts/DejaVuSans-Bold.ttf";

    // Atlas sizes; larger text is drawn scaled up from the biggest.
    private static readonly int[] AtlasSizes = { 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 84, 96, 112, 128, 160 };
    private static readonly Dictionary<(int size, bool bold), (Font Font, int Blocks)> Loaded = new();
    private static readonly HashSet<string> Reported = new();
    private static int[]? _codepoints;

    // The blocks an atlas is loaded by: printable ASCII, the rest of Latin-1, Latin Extended-A, and the
    // punctuation and symbols the game's texts use.
    private static readonly int[] Symbols = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713 };
    public const int AsciiBlock = 1, Latin1Block = 2, LatinExtendedBlock = 4, SymbolBlock = 8;

    /// <summary>Every character an atlas can hold: printable ASCII, Latin-1, Latin Extended-A and the symbols the game's texts use.</summary>
    public static int[] Codepoints => _codepoints ??= CodepointsOf(AsciiBlock | Latin1Block | LatinExtendedBlock | SymbolBlock);

    /// <summary>The characters of the given blocks, in the order an atlas holds them.</summary>
    public static int[] CodepointsOf(int blocks)
    {
        var list = new List<int>();
        if ((blocks & AsciiBlock) != 0) for (var c = 32; c <= 126; c++) list.Add(c);
        if ((blocks & Latin1Block) != 0) for (var c = 160; c <= 255; c++) list.Add(c);
        if ((blocks & LatinExtendedBlock) != 0) for (var c = 256; c <= 383; c++) list.Add(c);
        if ((blocks & SymbolBlock) != 0) list.AddRange(Symbols);
        return list.ToArray();
    }

    /// <summary>The block an atlas needs to draw a character; 0 for one no atlas holds (drawn as '?').</summary>
    public static int BlockOf(int codepoint) => codepoint switch
    {
        >= 32 and <= 126 => AsciiBlock,
        >= 160 and <= 255 => Latin1Block,
        >= 256 and <= 383 => LatinExtendedBlock,
        _ => Array.IndexOf(Symbols, codepoint) >= 0 ? SymbolBlock : 0,
    };

    /// <summary>The blocks an atlas needs to draw a text.</summary>
    public static int BlocksOf(string text)
    {
        var blocks = 0;
        foreach (var c in text) blocks |= BlockOf(c);
        return blocks;
    }

    /// <summary>The atlas size that serves a pixel size.</summary>
    public static int AtlasSizeFor(int pixelSize)
    {
        foreach (var s in AtlasSizes) if (s >= pixelSize) return s;
        return AtlasSizes[^1];
    }

    /// <summary>
    /// A font rasterised near pixelSize that holds the given blocks (<see cref="BlocksOf"/>); draw it at
    /// pixelSize with <see cref="DrawText"/>. An atlas asked for a block it lacks is made again with it,
    /// so a font from an earlier call may have been let go: use the one returned.
    /// </summary>
    public static Font Get(int pixelSize, bool bold = false, int blocks = AsciiBlock)
    {
        var size = AtlasSizeFor(Math.Max(1, pixelSize));
        blocks |= AsciiBlock;
        if (Loaded.TryGetValue((size, bold), out var known))
        {
            if ((blocks & ~known.Blocks) == 0) return known.Font;
            blocks |= known.Blocks;
            // What is batched may still draw from the old atlas.
            Rlgl.DrawRenderBatchActive();
            Unload(known.Font);
        }
        var font = Load(size, bold, blocks);
        Loaded[(size, bold)] = (font, blocks);
        return font;
    }

    private static unsafe Font Load(int size, bool bold, int blocks)
    {
        var path = Path.Combine(Resources.Root, bold ? BoldFile : RegularFile);
        if (!File.Exists(path) && bold) path = Path.Combine(Resources.Root, RegularFile);
        if (!File.Exists(path))
        {
            if (Reported.Add(path)) World.Current.Log.Warning($"Font file {path} is missing; text uses the built-in font.");
            return Raylib.GetFontDefault();
        }
        var cps = CodepointsOf(blocks);
        var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            if (Reported.Add(path)) World.Current.Log.Warning($"Font file {path} could not be loaded; text uses the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return font;
    }

    // Raylib keeps each glyph's own image beside the atlas; drawing and measuring read only the atlas,
    // its rectangles and the glyph metrics, so the images are let go (the font's unloading frees nothing twice).
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image.Data = null;
        }
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    /// <summary>Size of a single-line or multi-line text at pixelSize, in pixels.</summary>
    public static Vector2 Measure(string text, float pixelSize, bool bold = false)
    {
        var font = Get((int)MathF.Ceiling(pixelSize), bold, BlocksOf(text));
        return Raylib.MeasureTextEx(font, text, pixelSize, 0f);
    }

    /// <summary>Draws text with its top-left corner at position (window pixels, origin top-left).</summary>
    public static void DrawText(string text, Vector2 position, float pixelSize, RlColor color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = Get((int)MathF.Ceiling(pixelSize), bold, BlocksOf(text));
        Raylib.DrawTextEx(font, text, position, pixelSize, 0f, color);
    }

    /// <summary>Draws text whose colour tags colour its runs; untagged runs take the given colour. Returns the width drawn.</summary>
    public static float DrawRichText(string text, Vector2 position, float pixelSize, Color color, bool bold = false)
    {
        var x = position.X;
        foreach (var span in RichText.Spans(text))
        {
            var size = span.Size ?? pixelSize;
            var c = span.Color is { } sc ? sc with { A = sc.A * color.A } : color;
            DrawText(span.Text, new Vector2(x, position.Y), size, ToRaylib(c), bold || span.Bold);
            x += Measure(span.Text, size, bold || span.Bold).X;
        }
        return x - position.X;
    }

    public static RlColor ToRaylib(Color c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    /// <summary>Frees the atlases; the host calls it before it closes the window.</summary>
    public static void UnloadAll()
    {
        foreach (var (font, _) in Loaded.Values) Unload(font);
        Loaded.Clear();
    }
}
