using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>Terminal escape codes for colours: 24-bit where the terminal says it can, else the nearest of the 16.</summary>
public static class AnsiColor
{
    public const string Reset = "\u001b[0m";

    private static readonly (int code, int r, int g, int b)[] Palette =
    {
        (30, 0, 0, 0), (31, 170, 0, 0), (32, 0, 170, 0), (33, 170, 85, 0),
        (34, 0, 0, 170), (35, 170, 0, 170), (36, 0, 170, 170), (37, 170, 170, 170),
        (90, 85, 85, 85), (91, 255, 85, 85), (92, 85, 255, 85), (93, 255, 255, 85),
        (94, 85, 85, 255), (95, 255, 85, 255), (96, 85, 255, 255), (97, 255, 255, 255),
    };

    public static string Foreground(Color c, bool trueColor)
    {
        var (r, g, b) = ((int)(Mathf.Clamp01(c.R) * 255f + 0.5f), (int)(Mathf.Clamp01(c.G) * 255f + 0.5f), (int)(Mathf.Clamp01(c.B) * 255f + 0.5f));
        return trueColor ? $"\u001b[38;2;{r};{g};{b}m" : $"\u001b[{Nearest(r, g, b)}m";
    }

    /// <summary>The 16-colour code closest to an RGB colour.</summary>
    public static int Nearest(int r, int g, int b)
    {
        var best = 37;
        var bestD = int.MaxValue;
        foreach (var (code, pr, pg, pb) in Palette)
        {
            var d = (r - pr) * (r - pr) + (g - pg) * (g - pg) + (b - pb) * (b - pb);
            if (d < bestD) { bestD = d; best = code; }
        }
        return best;
    }

    /// <summary>True when the environment announces a 24-bit terminal.</summary>
    public static bool TerminalHasTrueColor()
    {
        var ct = Environment.GetEnvironmentVariable("COLORTERM");
        return ct is not null && (ct.Contains("truecolor", StringComparison.OrdinalIgnoreCase) || ct.Contains("24bit", StringComparison.OrdinalIgnoreCase));
    }
}
