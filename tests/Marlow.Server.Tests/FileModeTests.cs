/*
 * One test takes a data folder through two server starts. The first start must create the folder
 * and its files with private modes; the test then stops that server, loosens the modes and starts
 * a server process on the same folder. The second start must tighten the modes again and name each
 * change in its output.
 */
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>The data folder and its files are the owner's alone: so made, and so fixed at start when loosened.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FileModeTests
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Private is 0600; read for group and others makes this 0644, the mode the expected file
    /// warnings quote.
    /// </summary>
    private const UnixFileMode Loose = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public async Task The_data_folder_is_0700_and_its_files_0600_when_made_and_fixed_with_a_warning_at_start()
    {
        // The server is given a subfolder the test has not created, so the mode checked below is
        // the server's doing.
        var dataDir = Path.Combine(RunningServer.NewDataDir(), "data");
        var server = await RunningServer.StartAsync(Stores.Sqlite, dataDir: dataDir);
        using (var game = server.NewClient())
        {
            await game.GuestLoginAsync();
            GameClient.Ok(await game.RoundAsync("0.01", "10"));
        }
        Assert.Equal(Folder, File.GetUnixFileMode(dataDir));
        // Listed while the server still runs, because SQLite's -shm and -wal files normally go
        // when the last connection closes.
        var files = Directory.GetFiles(dataDir).Select(f => new FileInfo(f).Name).Order().ToArray();
        // The settings file records that the database now holds players.
        Assert.Equal(["marlow-server.json", "marlow.db", "marlow.db-shm", "marlow.db-wal"], files);
        Assert.All(files, f => Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(dataDir, f))));
        // Stopped, not disposed: the folder stays for the second start.
        await server.Server.DisposeAsync();

        // 0700 plus read and execute for group and others gives the 0755 of the expected warning.
        File.SetUnixFileMode(dataDir, Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(dataDir, "marlow.db"), Loose);
        // A settings file the operator wrote with the usual mode.
        File.WriteAllText(Path.Combine(dataDir, "marlow-server.json"), "{\"CashoutLinkSeconds\": 900}");
        // Writing over an existing file keeps its mode, so it has to be loosened explicitly.
        File.SetUnixFileMode(Path.Combine(dataDir, "marlow-server.json"), Loose);
        using (var again = await ServerProcess.StartAsync(Stores.Sqlite, dataDir, ""))
        {
            Assert.Contains($"The data folder {dataDir} was open to other users (mode 0755); it is now 0700.", again.Output);
            Assert.Contains($"The file {Path.Combine(dataDir, "marlow.db")} was open to other users (mode 0644); it is now 0600.", again.Output);
            Assert.Contains($"The file {Path.Combine(dataDir, "marlow-server.json")} was open to other users (mode 0644); it is now 0600.", again.Output);
        }
        Assert.Equal(Folder, File.GetUnixFileMode(dataDir));
        Assert.All(Directory.GetFiles(dataDir), f => Assert.Equal(Private, File.GetUnixFileMode(f)));
        // The data folder sits one level down, so its parent is deleted to remove both.
        Directory.Delete(Path.GetDirectoryName(dataDir)!, recursive: true);
    }
}
