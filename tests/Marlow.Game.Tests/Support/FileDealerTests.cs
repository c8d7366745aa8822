/*
 * Covers FileDealer's save, load, exists and delete calls against real files in the fixture's
 * temporary folder. Failures are expected to show as log lines and empty results rather than
 * exceptions, so the tests read both the disk and the recorded log.
 */
using System.Text;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Tests.Support;

public sealed class FileDealerTests : SupportFixture
{
    [Fact]
    public void Saving_twice_replaces_the_content_with_bom_and_a_final_line_break()
    {
        // The first text is over 200 characters and the second only 7, so any leftover tail would
        // show if the file were overwritten without being cut.
        FileDealer.Save("{\"a\":1,\"long\":\"" + new string('x', 200) + "\"}", "StatisticData.txt", FilePath.persistentDataPath, "");
        FileDealer.Save("{\"b\":2}", "StatisticData.txt", FilePath.persistentDataPath, "");

        var path = DataDir + "/StatisticData.txt";
        var bytes = File.ReadAllBytes(path);
        // The UTF-8 byte order mark takes three bytes, so the saved text starts at index 3.
        Assert.Equal(new UTF8Encoding(true).GetPreamble(), bytes[..3]);
        Assert.Equal("{\"b\":2}" + Environment.NewLine, Encoding.UTF8.GetString(bytes[3..]));
        // Loading strips the mark but keeps the line break that Save appended.
        Assert.Equal("{\"b\":2}" + Environment.NewLine, FileDealer.LoadFile("StatisticData.txt", FilePath.persistentDataPath, ""));
        Assert.True(Log.HasExactly("File save." + path));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    [Fact]
    public void Missing_file_reads_empty_and_delete_reports_both_cases()
    {
        Assert.Equal("", FileDealer.LoadFile("NewbieSave.txt", FilePath.persistentDataPath, ""));
        Assert.True(Log.HasExactly("File not exist!"));
        Assert.False(FileDealer.FileExist("NewbieSave.txt", FilePath.persistentDataPath, ""));

        var custom = Path.Combine(DataDir, "custom", "deeper");
        // Neither level of this folder exists yet, so Save has to create both.
        FileDealer.Save("x", "NewbieSave.txt", FilePath.custom, custom);
        Assert.True(FileDealer.FileExist("NewbieSave.txt", FilePath.custom, custom));
        FileDealer.DeleteFile("NewbieSave.txt", FilePath.custom, custom);
        Assert.True(Log.HasExactly("File " + custom + "/NewbieSave.txt delete!"));
        Assert.False(FileDealer.FileExist("NewbieSave.txt", FilePath.custom, custom));

        // The load at the top already logged the same message; without clearing, the last
        // assertion would pass whatever the second delete did.
        Log.Lines.Clear();
        FileDealer.DeleteFile("NewbieSave.txt", FilePath.custom, custom);
        Assert.True(Log.HasExactly("File not exist!"));
    }

    [Fact]
    public void A_corrupt_file_is_logged_and_reads_empty()
    {
        File.WriteAllBytes(Path.Combine(DataDir, "StatisticData.txt"), new byte[] { 0x7B, 0xFF, 0xFE, 0xC3, 0x28, 0x7D });

        Assert.Equal("", FileDealer.LoadFile("StatisticData.txt", FilePath.persistentDataPath, ""));
        Assert.True(Log.Has(LogLevel.Error, "not valid UTF-8"));
    }

    [Fact]
    public void An_unknown_path_type_writes_nowhere()
    {
        // A cast to an enum is not range-checked, so the value 7 reaches Save and has to be
        // rejected there.
        FileDealer.Save("x", "stray.txt", (FilePath)7, "");

        Assert.True(Log.Has(LogLevel.Error, "stray.txt not saved"));
        Assert.False(File.Exists("/stray.txt"));
    }
}
