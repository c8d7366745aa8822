using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Newbie;

namespace Marlow.Game.Tests;

/// <summary>
/// Boots the game in a fresh world on the headless host, with its own data folder, talking to the
/// test run's reference server on loopback.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>A game on a fresh data folder, or on <paramref name="dataDir"/> (a restart), which is then left in place.</summary>
    /// <param name="welcome">Whether this installation has still to see the welcome panel; by default it has seen it, so panels and rounds are not held up by it.</param>
    /// <param name="serverUrl">Another game server to talk to (with the test server's signing key); null: the test server.</param>
    public GameHarness(bool boot = true, string? dataDir = null, bool welcome = false, string? serverUrl = null)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("marlow-game-").FullName;
        World = World.Reset();
        World.Application.PersistentDataPath = DataDir;
        World.Preferences = new PreferenceStore(Path.Combine(DataDir, "prefs.json"), World.Log);
        if (!welcome) PlayerPrefs.SetInt(FresherChecker._fresherSaveName, 1);
        World.Log.AddSink(new ErrorSink(_errors));
        Host = new HeadlessHost(World);
        var server = LoopbackServer.Instance;
        ClientSettings.Load(DataDir, _ => null)
            .WithOverrides(serverUrl ?? server.GameBaseUrl, serverUrl != null ? serverUrl + "/analytics" : server.AnalyticsBaseUrl, server.SigningKey).Apply();
        if (boot) Boot();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public void Boot() => MarlowGame.Boot(World);

    /// <summary>Runs frames until the main scene is loaded.</summary>
    public void UntilMainScene() =>
        Assert.True(Host.RunUntil(() => World.ActiveScene.Name == GameInfo.MainSceneName, 10), "the main scene did not load");

    /// <summary>Runs frames, letting real time pass for the server's replies, until the condition holds.</summary>
    public bool RunUntilOnline(Func<bool> condition, double realSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            HttpTransport.WaitForReplies(TimeSpan.FromSeconds(5));
            Host.Step();
        }
        return true;
    }

    /// <summary>Runs the start-up chain against the server until the game has started its first round.</summary>
    public void UntilGameStarted()
    {
        UntilMainScene();
        Assert.True(RunUntilOnline(() => GameManager.Instance?.MainBall != null), "the game did not start: " + string.Join(" | ", Errors));
    }

    private readonly List<string> _errors = new();
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToArray(); } }

    private readonly bool _ownsDataDir;

    public void Dispose()
    {
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    private sealed class ErrorSink(List<string> errors) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        }
    }
}
