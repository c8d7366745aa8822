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

namespace Marlow.Bench;

/// <summary>
/// The game booted headless in this process against the embedded server on loopback, as the desktop
/// program does, for the benchmarks that need the real scene: the field, the grid, the ball, the HUD.
/// </summary>
public sealed class BenchGame : IAsyncDisposable
{
    /// <summary>Health that no run of a benchmark wears down: the blocks of a full board stand for good.</summary>
    public const int SturdyHealth = 1_000_000_000;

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

    /// <summary>Every empty cell of the grid gets a block that the ball cannot break, the kinds taken in turn.</summary>
    public void FillBoard()
    {
        var i = 0;
        foreach (var cell in Map.emptyNodes.ToArray())
        {
            var type = BlockTemplates.Types[i++ % BlockTemplates.Types.Length];
            // Blocks that act on their own when hit (bombs, buffs) would empty the board.
            if (type is not (BlockType.Coin or BlockType.Dollarcoin)) type = BlockType.Coin;
            Map.CreateABlock(type, new BlockCommonValue { award = 10, model = BlockShapes.DefaultModel(type), health = SturdyHealth }, cell.nodePoint);
        }
    }

    /// <summary>Shoots the ball up the field, a little to the right, and keeps it running: it never slows down of itself.</summary>
    public void Launch()
    {
        var ball = Ball;
        // A shot played by the field's rules ends within seconds and breaks every block it meets, so the
        // running ball of these figures flies on the engine's physics among sturdy blocks instead: a
        // frame that steps the ball's body and its contacts, which costs more than following a record.
        ball.Shots = null;
        ball.ComboTimeThreshold = float.MaxValue;
        ball.DisplacementLimit = float.MaxValue;
        ball.aimSystem?.OnStartAiming?.Invoke();
        ball.StartByVelocity(AimController.RotateVector(Vector3.UnitZ, 17f));
    }

    /// <summary>Puts a ball that the slowing strip caught back to running, so a long run stays a running ball.</summary>
    public void KeepRunning()
    {
        var ball = Ball;
        if (ball.ballState == BallState.Slowing)
        {
            ball.ballState = BallState.Moving;
            ball.Rigidbody.Drag = 0f;
            ball.Rigidbody.AngularDrag = 0f;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
