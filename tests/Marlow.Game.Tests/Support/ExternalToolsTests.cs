/*
 * Exercises how ExternalTools finds the programs and settings other tests depend on, and whether a
 * missing one skips or fails. With supplies an invented environment and Executable puts files into
 * a temporary folder used as PATH, so the outcome does not hang on what the machine has installed.
 */
namespace Marlow.Game.Tests.Support;

public sealed class ExternalToolsTests : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("marlow-path-").FullName;

    public void Dispose() => Directory.Delete(_bin, true);

    private ExternalTools With(params (string Name, string Value)[] env)
    {
        var map = env.ToDictionary(e => e.Name, e => e.Value);
        // A name that was not passed in reads as null, the same as an unset variable.
        return new ExternalTools(n => map.GetValueOrDefault(n));
    }

    private string Executable(string name)
    {
        var path = Path.Combine(_bin, name);
        // An empty file is enough, since Locate is only expected to return its path and nothing
        // runs it.
        File.WriteAllText(path, "");
        return path;
    }

    [Fact]
    public void A_path_without_the_tools_skips_their_tests_and_names_the_packages()
    {
        var tools = With(("PATH", _bin));
        var reason = tools.SkipReason(Tool.Display, Tool.Chromium, Tool.Postgres);
        Assert.NotNull(reason);
        foreach (var expected in new[] { "Display is missing (Debian package xvfb", "Chromium is missing (Debian package chromium)", "Postgres is missing (Debian package postgresql" })
            Assert.Contains(expected, reason);
        Assert.Throws<InvalidOperationException>(() => tools.Require(Tool.Chromium));
    }

    [Fact]
    public void With_ci_set_nothing_is_skipped_and_a_missing_tool_fails_naming_itself()
    {
        var tools = With(("PATH", _bin), ("CI", "true"));
        // With CI set there is no skip reason even though the folder is empty, so the dependent
        // test runs on and Require throws.
        Assert.Null(tools.SkipReason(Tool.Display, Tool.Xdotool));
        var error = Assert.Throws<InvalidOperationException>(() => tools.Require(Tool.Xdotool));
        Assert.Contains("xdotool", error.Message);
        Assert.Contains("CI=true", error.Message);
    }

    [Fact]
    public void Tools_on_the_path_or_in_settings_are_found()
    {
        var xvfb = Executable("Xvfb");
        var chromium = Executable("chromium");
        // The first PATH entry holds no tools, so the search has to go on to the second.
        var tools = With(("PATH", "/nowhere" + Path.PathSeparator + _bin), ("MARLOW_TEST_PG", "Host=db"));
        Assert.Equal(xvfb, tools.Locate(Tool.Display));
        Assert.Equal(chromium, tools.Locate(Tool.Chromium));
        Assert.Equal("Host=db", tools.Require(Tool.Postgres));
        Assert.Null(tools.SkipReason(Tool.Display, Tool.Chromium, Tool.Postgres));
        Assert.Equal(":7", With(("DISPLAY", ":7")).Locate(Tool.Display));
    }
}
