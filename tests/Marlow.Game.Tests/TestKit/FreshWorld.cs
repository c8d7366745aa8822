using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;

namespace Marlow.Game.Tests;

/// <summary>
/// What every fixture of the game starts with: a new world, the game's class-level state reset,
/// the fake native layer in place, and, when asked, a data folder of its own.
/// Dispose undoes it in the same terms, so the next fixture starts from nothing this one left.
/// </summary>
public abstract class FreshWorld : IDisposable
{
    /// <param name="dataFolder">The prefix of a temporary data folder for this fixture alone; null: none.</param>
    /// <param name="bridge">The native layer to install; a silent one that records when null.</param>
    protected FreshWorld(string? dataFolder = null, FakeBridge? bridge = null)
    {
        if (dataFolder != null) _dataDir = Directory.CreateTempSubdirectory(dataFolder).FullName;
        World = World.Reset();
        if (_dataDir != null) World.Application.PersistentDataPath = _dataDir;
        GameStatics.Reset();
        Bridge = bridge ?? new FakeBridge();
        OrvanUtils.Bridge = Bridge;
    }

    public World World { get; }

    private readonly string? _dataDir;

    /// <summary>The fixture's data folder, removed on dispose.</summary>
    public string DataDir => _dataDir ?? throw new InvalidOperationException("this fixture asked for no data folder");

    public FakeBridge Bridge { get; }

    public virtual void Dispose()
    {
        GameStatics.Reset();
        World.Reset();
        if (_dataDir != null)
        {
            try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
