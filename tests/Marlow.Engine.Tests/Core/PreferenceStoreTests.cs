/*
 * Checks that a PreferenceStore keeps its values on disk under one type per key, and that it copes
 * with a damaged file or a killed writer. Values are read back through a second store on the same
 * path, so they must have come through the file and not from the first store's memory. xUnit
 * creates a new instance of the class for each test case, so every case works in its own temporary
 * directory, which Dispose removes. The last test starts a separate program that writes to the
 * same path and kills it after varying delays.
 */
using System.Diagnostics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-prefs-").FullName;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file_and_keys_hold_one_type()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("n", 7);
        // 0.25 has an exact binary form, so the exact comparison after reloading does not hinge on
        // rounding.
        a.SetFloat("f", 0.25f);
        a.SetString("s", "héllo \"quoted\"");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");
        a.SetString("n2", "x");
        a.SetInt("n2", 3); // same key, another type: the int replaces the text

        var b = new PreferenceStore(FilePath);
        Assert.Equal(7, b.GetInt("n"));
        Assert.Equal(0.25f, b.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", b.GetString("s"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(3, b.GetInt("n2"));
        Assert.Equal("", b.GetString("n2"));
        Assert.Equal(-1, b.GetInt("missing", -1));
    }

    [Fact]
    public void The_file_is_readable_by_the_user_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test ends early and
        // counts as passed.
        if (OperatingSystem.IsWindows()) return;
        new PreferenceStore(FilePath).SetInt("n", 1);
        // Compares the whole mode: an extra bit for group or others fails as surely as a missing
        // one.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("{\"int\": {\"n\": 1")] // torn
    [InlineData("{\"int\": {\"n\": 1}, \"int\": {}}")] // a key written twice
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new EngineLog();
        var errors = new List<string>();
        log.AddSink(new ListSink(errors));
        var store = new PreferenceStore(FilePath, log);
        // Both contents spell out n = 1 before the damage, so a missing "n" shows that nothing was
        // salvaged from them.
        Assert.False(store.HasKey("n"));
        Assert.True(File.Exists(FilePath + ".corrupt"));
        Assert.Single(errors);
        store.SetInt("n", 2);
        // Setting the damaged file aside must leave the path usable: the new value has to reach a
        // fresh file that loads again.
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("n"));
    }

    [Fact]
    public void A_writer_killed_mid_write_leaves_a_whole_file()
    {
        // Four levels up from bin/configuration/framework is the directory holding the test
        // projects; the parent directory's name carries the configuration over, so a Debug run
        // uses the Debug writer.
        var writer = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "PrefsCrashWriter", "bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "PrefsCrashWriter.dll"));
        Assert.True(File.Exists(writer), $"crash writer not built at {writer}");

        for (var round = 0; round < 4; round++)
        {
            // Without this, a "step" left by the previous round would end the wait before the new
            // process had written anything.
            File.Delete(FilePath);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(FilePath);
            using var p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // Each step syncs four writes to disk; on a busy disk the first may take a while, so the kill waits for it.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!(File.Exists(FilePath) && new PreferenceStore(FilePath).GetInt("step") > 0) && DateTime.UtcNow < until) Thread.Sleep(5);
            // Waits 150, 220, 290 and 360 ms in turn, so the kills fall at different points of the
            // writer's work.
            Thread.Sleep(150 + round * 70);
            p.Kill();
            p.WaitForExit();

            var store = new PreferenceStore(FilePath);
            var step = store.GetInt("step");
            Assert.True(step > 0);
            // Also covers the stores opened while polling: had one of them found a torn file, it
            // would have left this copy behind.
            Assert.False(File.Exists(FilePath + ".corrupt"));
            // Each write is whole: the keys set before "step" in that step are present and consistent.
            Assert.True(store.GetInt("count") >= step);
        }
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) lines.Add(message); }
    }
}
