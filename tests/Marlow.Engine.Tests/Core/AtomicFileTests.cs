namespace Marlow.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_write_that_cannot_be_put_in_place_leaves_no_half_written_copy_behind()
    {
        // The target name is taken by a folder: the new content cannot replace it.
        var target = Path.Combine(_dir, "prefs.json");
        Directory.CreateDirectory(target);
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(target, "{}"));
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(_dir));
    }
}
