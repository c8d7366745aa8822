/*
 * Builds a rich-text log line by wrapping the message, and whichever markers were given, in a
 * color tag, then hands it to Debug.Log. Both Log overloads go through Format, which only builds
 * the text.
 */
using System.Globalization;
using Marlow.Engine;

namespace Marlow.Game.Support;

/// <summary>Coloured debug log lines with optional script, method and line markers.</summary>
public static class CorvidDebug
{
    private const string Separator = "    ---    ";

    public static void Log(string message) => Log(message, Color.White);

    public static void Log(string message, Color color, string scriptname = "", string method = "", int line = -1) =>
        Debug.Log(Format(message, color, scriptname, method, line));

    /// <summary>"#RRGGBB" from the colour's channels, each rounded from 0..1 to 0..255; alpha is ignored.</summary>
    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", ToByte(color.R), ToByte(color.G), ToByte(color.B));

    internal static string Format(string message, Color color, string scriptname, string method, int line)
    {
        var script = string.IsNullOrEmpty(scriptname) ? "" : Separator + "script:" + scriptname;
        var where = string.IsNullOrEmpty(method) ? "" : Separator + "method:" + method;
        var at = line == -1 ? "" : Separator + "line:" + line.ToString(CultureInfo.InvariantCulture);
        return "<color=" + ColorToHex(color) + ">" + message + script + where + at + "</color>";
    }

    /// <summary>
    /// Clamping after rounding keeps a channel to two hex digits: 1.2 gives 306, is held to 255 and
    /// prints as FF; a negative channel prints as 00.
    /// </summary>
    private static int ToByte(float channel) => Math.Clamp(Mathf.RoundToInt(channel * 255f), 0, 255);
}
