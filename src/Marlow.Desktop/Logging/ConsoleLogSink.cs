using System.Text;
using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>
/// Writes log lines to the terminal, showing their colour tags as terminal colours. Warnings and errors
/// go to the error stream. Redirected output, or NO_COLOR in the environment, gets plain text. Lines
/// below <see cref="MinimumLevel"/> (the debug trace, unless the run is verbose) are left out.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly Color WarningColor = Color.FromBytes(0xFF, 0xD7, 0x00);
    private static readonly Color ErrorColor = Color.FromBytes(0xFF, 0x55, 0x55);
    private readonly object _lock = new();
    private readonly bool _trueColor;
    private readonly bool? _colorOverride;

    /// <param name="useColor">Forces colours on or off; null decides from the terminal.</param>
    public ConsoleLogSink(bool? useColor = null)
    {
        _colorOverride = useColor;
        _trueColor = AnsiColor.TerminalHasTrueColor();
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var toError = level >= LogLevel.Warning;
        var color = _colorOverride ?? (Environment.GetEnvironmentVariable("NO_COLOR") is null &&
                                       !(toError ? Console.IsErrorRedirected : Console.IsOutputRedirected));
        var line = Format(level, message, color, _trueColor);
        lock (_lock)
        {
            var w = toError ? Console.Error : Console.Out;
            w.WriteLine(line);
            w.Flush();
        }
    }

    /// <summary>The terminal line for a message: tags as escape codes when color is on, stripped otherwise.</summary>
    public static string Format(LogLevel level, string message, bool color, bool trueColor)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" };
        if (!color) return prefix + RichText.Strip(message);

        Color? baseColor = level switch { LogLevel.Warning => WarningColor, LogLevel.Error => ErrorColor, _ => null };
        var sb = new StringBuilder();
        if (baseColor is { } bc) sb.Append(AnsiColor.Foreground(bc, trueColor));
        sb.Append(prefix);
        foreach (var span in RichText.Spans(message))
        {
            var c = span.Color ?? baseColor;
            sb.Append(c is { } cc ? AnsiColor.Foreground(cc, trueColor) : AnsiColor.Reset);
            if (span.Bold) sb.Append("\u001b[1m");
            sb.Append(span.Text);
            if (span.Bold) sb.Append("\u001b[22m");
        }
        sb.Append(AnsiColor.Reset);
        return sb.ToString();
    }
}
