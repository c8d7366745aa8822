using System.Numerics;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Newbie;
using Marlow.Server.Hosting;
using Marlow.Game.Autoplay;
using Marlow.Rules.Field;

namespace Marlow.Bench;

/// <summary>
/// The game booted headless in this process against the embedded server on loopback, as the desktop
/// program does, for the benchmarks that need the real scene: the field, the grid, the ball, the HUD.
/// </summary>
public sealed class BenchGame : IAsyncDisposable
{
    private readonly EmbeddedServer _server;

    private BenchGame(string dir, EmbeddedServer server, World world, HeadlessHost host)
    {
        DataDir = dir;
        _server = server;
        World = world;
        Host = host;
    }

    public string DataDir { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("the game has no manager");
    public Ball Ball => Manager.MainBall ?? throw new InvalidOperationException("the game has no ball");
    public MapModul Map => Manager.mapModul ?? throw new InvalidOperationException("the game has no grid");

    /// <summary>Boots the game and runs frames until the first round waits for its shot (the ball at the start, ready).</summary>
    public static async Task<BenchGame> StartAsync(int seed = 7, bool autoplay = false, string? configDir = null)
    {
        var dir = Directory.CreateTempSubdirectory("marlow-bench-").FullName;
        var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = Path.Combine(dir, "server"), ConfigDir = configDir });
        var world = World.Reset();
        world.Application.PersistentDataPath = dir;
        world.Preferences = new PreferenceStore(Path.Combine(dir, "prefs.json"), world.Log);
        // A returning player: the welcome panel would hold the first round up.
        PlayerPrefs.SetInt(FresherChecker._fresherSaveName, 1);
        ClientSettings.Load(dir, _ => null).WithOverrides(server.GameBaseUrl, server.AnalyticsBaseUrl, server.SigningKey).Apply();
        GameRandom.Seed(seed);
        LaunchOptions.Autoplay = autoplay;
        MarlowGame.Boot(world);
        var game = new BenchGame(dir, server, world, new HeadlessHost(world));
        if (!game.RunUntil(() => game.AtPre, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"the game did not reach its first round ({world.Log.ErrorCount} errors logged)");
        return game;
    }

    public string GameBaseUrl => _server.GameBaseUrl;
    public string SigningKey => _server.SigningKey;

    /// <summary>The round waits for its shot: Pre, with the ball at the start and ready.</summary>
    public bool AtPre => GameManager.Instance is { GameState: GameState.Pre, MainBall.ballState: BallState.Ready };

    /// <summary>One frame, after the replies the game waits on have come in.</summary>
    public void Step()
    {
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        Host.Step();
    }

    public bool RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
        }
        return true;
    }

    /// <summary>Every empty cell of the grid gets a paying block, the kinds taken in turn.</summary>
    public void FillBoard()
    {
        var i = 0;
        foreach (var cell in Map.emptyNodes.ToArray())
        {
            var type = BlockTemplates.Types[i++ % BlockTemplates.Types.Length];
            // Blocks that act on their own when broken (bombs, buffs) would empty the board or change the ball.
            if (type is not (BlockType.Coin or BlockType.Dollarcoin)) type = BlockType.Coin;
            Map.CreateABlock(type, new BlockCommonValue { award = 10, model = BlockShapes.DefaultModel(type), health = 1 }, cell.nodePoint);
        }
    }

    private static readonly Vector3 Aim = AimController.RotateVector(Vector3.UnitZ, 17f);
    private ShotRecord? _shot;
    private bool _swinging;

    /// <summary>Shoots the ball up the field, a little to the right: a shot the field's rules play on the full board.</summary>
    public void Launch() => Swing();

    /// <summary>
    /// Keeps the ball in flight for a long run: once its shot starts to slow, the cells it broke get
    /// blocks again and the ball is shot anew in the same round, so every frame follows a real record
    /// on a full board. The new shot is no new launch: it spends no ball and starts no round.
    /// </summary>
    public void KeepRunning()
    {
        var ball = Ball;
        if (_swinging)
        {
            // The old shot plays on under the hammer's swing, until its impact plays the new one.
            if (ball.PlayingShot == _shot) return;
            _shot = ball.PlayingShot;
            _swinging = false;
        }
        if (ball.ballState == BallState.Moving && ball.PlayingShot != null) return;
        FillBoard();
        var start = ball.OnBallStart;
        ball.OnBallStart = null;
        Swing();
        ball.OnBallStart = start;
    }

    private void Swing()
    {
        _shot = Ball.PlayingShot;
        _swinging = true;
        // As a released aim does: the hammer shows, swings and strikes.
        Ball.aimSystem?.OnStartAiming?.Invoke();
        Ball.StartByVelocity(Aim);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
