using Marlow.Engine;

namespace Marlow.Game.Tests.Support;

/// <summary>A fresh world whose data folder is a temporary directory, and a list of what was logged.</summary>
public abstract class SupportFixture : FreshWorld
{
    protected SupportFixture() : base("marlow-support-")
    {
        World.Log.AddSink(Log);
    }

    protected LogRecorder Log { get; } = new();

    /// <summary>Points the resources at a folder of hand-made files under the data folder.</summary>
    protected string UseResourceFolder(params (string path, string content)[] files)
    {
        var root = Path.Combine(DataDir, "res");
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, content);
        }
        // Needed when no files are passed, as the loop then creates no folder.
        Directory.CreateDirectory(root);
        Resources.Root = root;
        return root;
    }
}

public sealed class LogRecorder : ILogSink
{
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Has(LogLevel level, string fragment) => Lines.Any(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Compares the whole text at any level, while Has looks for a fragment at one level.
    /// </summary>
    public bool HasExactly(string text) => Lines.Any(l => l.text == text);
}
