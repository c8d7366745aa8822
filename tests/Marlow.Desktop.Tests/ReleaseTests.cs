/*
 * Builds a release with the repository's own script, unpacks the archive into a temporary folder
 * and runs the program from there on a virtual display. Run starts both the build and the game,
 * and returns the exit code with the combined output, which becomes the failure message. The steps
 * depend on each other: the build fills dist, the archive gives the release folder, and the game's
 * run leaves the report and data files that the last checks read. Everything is written below
 * _dir, which Dispose removes.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Marlow.Desktop.Tests;

/// <summary>The release a player downloads: built by tools/release.sh, unpacked, and played as it comes.</summary>
public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// Goes into the archive's name and is looked for again in the game's first log line, so it
    /// shows that the build really carried the version through.
    /// </summary>
    private const string Version = "0.0.0-test";
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-release-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Climbs from the test assembly's folder to the first parent that holds Marlow.sln, so the
    /// test does not depend on the current directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marlow.sln"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository: no Marlow.sln above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, IDictionary<string, string?> env, bool clearEnvironment, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The order matters: clear first, then filter what was inherited, then apply env, so the
        // caller's values win and survive the clearing.
        if (clearEnvironment) psi.Environment.Clear();
        // The test runner's build settings would steer the release's own build.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(k);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; if nobody emptied them, a long build
        // output could fill a pipe and block the child, and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the child processes too, since a survivor could hold the pipes open and keep
            // the Result reads below from finishing.
            p.Kill(true);
            throw new TimeoutException($"{file} did not exit within {timeoutSeconds}s: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [NeedsFact(Tool.Display)]
    public void The_single_file_release_plays_a_round_from_an_empty_home_and_keeps_its_data_in_the_XDG_folder()
    {
        using var display = new VirtualDisplay();
        var dist = Path.Combine(_dir, "dist");
        var (code, output) = Run("bash", [Path.Combine(RepositoryRoot(), "tools", "release.sh"), Version, "--out", dist, "--rid", "linux-x64", "--no-deb", "--no-server"],
            new Dictionary<string, string?>(), clearEnvironment: false, timeoutSeconds: 600);
        Assert.True(code == 0, output);

        // Unpacked as a player unpacks it: the program keeps its mode, its assets and libraries lie beside it.
        var unpacked = Path.Combine(_dir, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var archive = new GZipStream(File.OpenRead(Path.Combine(dist, $"marlow-{Version}-linux-x64.tar.gz")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(archive, unpacked, overwriteFiles: false);
        var release = Path.Combine(unpacked, $"marlow-{Version}-linux-x64");
        // The list mixes files and folders, so either kind counts as present.
        foreach (var shipped in new[] { "Marlow", "libraylib.so", "libe_sqlite3.so", "README.txt", "Assets", "Data", "Icons", "licenses/THIRD-PARTY-NOTICES.txt", "licenses/dotnet-LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(release, shipped)) || Directory.Exists(Path.Combine(release, shipped)), shipped + " is not in the release");
        // Managed assemblies must be inside the single executable, not beside it.
        Assert.Empty(Directory.GetFiles(release, "*.dll"));

        // A home with nothing in it, no .NET to be found, and nothing of this machine's environment but the display.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var report = Path.Combine(_dir, "report.json");
        (code, output) = Run(Path.Combine(release, "Marlow"), ["--autoplay", "--rounds", "1", "--ads", "complete", "--report", report],
            new Dictionary<string, string?>
            {
                ["PATH"] = "/usr/bin:/bin", ["HOME"] = home, ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["DOTNET_ROOT"] = Path.Combine(_dir, "no-dotnet-here"),
            }, clearEnvironment: true, timeoutSeconds: 180);
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        // The nullable casts turn a missing report field into null, which fails the comparison
        // instead of throwing.
        Assert.Equal(1, (int?)json["rounds"]);
        Assert.Equal(0, (int?)json["errors_logged"]);
        Assert.True((bool?)json["startup"]!["completed"], json.ToJsonString());

        // With the environment cleared, XDG_DATA_HOME is unset, so the data belongs in the
        // standard fallback below HOME.
        var data = Path.Combine(home, ".local", "share", "marlow");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "server", "marlow.db")));
        Assert.Contains($"Marlow {Version} starting", File.ReadLines(Path.Combine(data, "logs", "marlow.log")).First());
    }
}
