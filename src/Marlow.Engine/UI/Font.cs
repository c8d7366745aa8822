using System.Collections.Concurrent;

namespace Marlow.Engine;

/// <summary>
/// A TrueType font resource ("Fonts/DejaVuSans" is Assets/Fonts/DejaVuSans.ttf under the resource root).
/// Headless layout reads its metrics; the renderer draws the same file, so both agree on every width.
/// </summary>
public sealed class Font
{
    public const string RegularPath = "Fonts/DejaVuSans";
    public const string BoldPath = "Fonts/DejaVuSans-Bold";

    private static readonly ConcurrentDictionary<string, Font> Cache = new();

    private Font(string name, string? filePath, TrueTypeFont metrics)
    {
        Name = name;
        FilePath = filePath;
        Metrics = metrics;
    }

    public string Name { get; }
    /// <summary>The .ttf file; null when the font could not be read and approximate metrics stand in.</summary>
    public string? FilePath { get; }
    public TrueTypeFont Metrics { get; }

    /// <summary>
    /// The font at a resource path. A missing or unreadable file is logged once and gives approximate
    /// metrics, so text still lays out.
    /// </summary>
    public static Font Load(string resourcePath)
    {
        var file = Path.Combine(Resources.Root, Resources.Normalize(resourcePath) + ".ttf");
        return Cache.GetOrAdd(file, f =>
        {
            try { return new Font(Path.GetFileName(resourcePath), f, TrueTypeFont.Parse(File.ReadAllBytes(f))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                World.Current.Log.Error($"Font '{resourcePath}' could not be read ({e.Message}); text uses approximate widths.");
                return new Font(Path.GetFileName(resourcePath), null, TrueTypeFont.Approximate);
            }
        });
    }

    public static Font Default(bool bold) => Load(bold ? BoldPath : RegularPath);

    public override string ToString() => Name;
}
