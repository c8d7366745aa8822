using Marlow.Engine;
using Marlow.Game.App;

namespace Marlow.Game.Tests;

/// <summary>Boots the game in a fresh world on the headless host, with its own data folder.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(bool boot = true)
    {
        DataDir = Directory.CreateTempSubdirectory("marlow-game-").FullName;
        World = World.Reset();
        World.Application.PersistentDataPath = DataDir;
        World.Preferences = new PreferenceStore(Path.Combine(DataDir, "prefs.json"), World.Log);
        Host = new HeadlessHost(World);
        if (boot) Boot();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public void Boot() => MarlowGame.Boot(World);

    /// <summary>Runs frames until the main scene is loaded.</summary>
    public void UntilMainScene() =>
        Assert.True(Host.RunUntil(() => World.ActiveScene.Name == GameInfo.MainSceneName, 10), "the main scene did not load");

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
