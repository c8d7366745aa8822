namespace Marlow.TestSupport;

/// <summary>The tools beyond .NET that some tests need.</summary>
public enum Tool
{
    /// <summary>An X display for the window tests: Xvfb on the PATH, or a DISPLAY to draw on.</summary>
    Display,
    Xdotool,
    Openbox,
    Chromium,
    /// <summary>A PostgreSQL server the tests may use, named by MARLOW_TEST_PG.</summary>
    Postgres,
    /// <summary>Mounting a small tmpfs (root and util-linux's mount), for the tests on a full or read-only disk.</summary>
    Tmpfs,
}

/// <summary>
/// Whether a tool is here and, when it is not, what to install. A machine without one skips the tests
/// that need it; with CI=true every tool is required, so a CI run cannot pass on a skipped test.
/// </summary>
public sealed class ExternalTools(Func<string, string?> environment, bool writesSummary = false)
{
    /// <summary>The tools as this process's environment sees them; its skips go into the run's summary.</summary>
    public static ExternalTools Here { get; } = new(Environment.GetEnvironmentVariable, writesSummary: true);

    /// <summary>With CI=true (or 1) missing tools fail their tests instead of skipping them.</summary>
    public bool Required => environment("CI") is { } ci && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>What brings a tool on Debian, and what its tests cover.</summary>
    public static (string Package, string Covers) About(Tool tool) => tool switch
    {
        Tool.Display => ("xvfb (with libgl1-mesa-dri for software OpenGL)", "the window tests"),
        Tool.Xdotool => ("xdotool", "the window tests that click and type"),
        Tool.Openbox => ("openbox", "the window tests under a window manager"),
        Tool.Chromium => ("chromium", "the browser test of the cash-out page"),
        Tool.Postgres => ("postgresql (as root: bash .ci/postgres.sh, then source /tmp/marlow-postgres.env)", "the store tests on PostgreSQL"),
        Tool.Tmpfs => ("mount (util-linux), run as root", "the start tests on a full or read-only disk"),
        _ => throw new ArgumentOutOfRangeException(nameof(tool)),
    };

    /// <summary>The executable (or, for PostgreSQL, the connection string) of a tool; null when it is not here.</summary>
    public string? Locate(Tool tool) => tool switch
    {
        Tool.Display => OnPath("Xvfb") ?? Set("DISPLAY"),
        Tool.Xdotool => OnPath("xdotool"),
        Tool.Openbox => OnPath("openbox"),
        Tool.Chromium => Existing(environment("MARLOW_CHROMIUM")) ?? OnPath("chromium") ?? OnPath("chromium-browser") ?? OnPath("google-chrome"),
        Tool.Postgres => Set("MARLOW_TEST_PG"),
        Tool.Tmpfs => Environment.IsPrivilegedProcess ? OnPath("mount") : null,
        _ => null,
    };

    public bool Has(Tool tool) => Locate(tool) != null;

    /// <summary>The message of a missing tool: its name, its package and what goes untested without it.</summary>
    public static string Missing(Tool tool)
    {
        var (package, covers) = About(tool);
        return $"{tool} is missing (Debian package {package}): {covers}";
    }

    /// <summary>
    /// The skip reason for a test that needs these tools, or null when it runs: every tool is here, or
    /// CI requires them (the test then fails on the first missing one through <see cref="Require"/>).
    /// A skip is written to the run's summary.
    /// </summary>
    public string? SkipReason(params Tool[] tools)
    {
        var missing = tools.Where(t => !Has(t)).ToList();
        if (missing.Count == 0 || Required) return null;
        if (writesSummary)
            foreach (var t in missing) SkipLog.Record(Missing(t));
        return "needs " + string.Join("; ", missing.Select(Missing));
    }

    /// <summary>The tool's location, or an error that names it and its package.</summary>
    public string Require(Tool tool) =>
        Locate(tool) ?? throw new InvalidOperationException(Missing(tool) + (Required ? " (CI=true requires every tool)" : ""));

    private string? Set(string name) => environment(name) is { Length: > 0 } v ? v : null;

    private static string? Existing(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path) ? path : null;

    private string? OnPath(string name) =>
        (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
