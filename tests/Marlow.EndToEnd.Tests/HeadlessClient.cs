using System.Numerics;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Ball;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Game.Autoplay;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// The game booted headless in a fresh world against real servers on loopback, on the desktop's own native
/// layer: its device ids, its tracking log and its house ad network, whose videos play on the game's clock
/// and pay through the bridge's callbacks as on a device (every video is watched to its end unless a test
/// says otherwise). Its data folder may outlive it, so a second client can start where the first stopped.
/// Besides the raw frames it offers the steps a test script is written in: start, wait for a state, aim
/// and shoot, wait until the ball rests, press a panel's button, the balances shown.
/// </summary>
public sealed class HeadlessClient
{
    /// <summary>How long, in real time, a step may take before the test fails on it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly List<(float time, string line)> _log = new();

    /// <param name="welcomed">Whether this installation has had its welcome panel already (tests that are not about it skip it).</param>
    public HeadlessClient(string dataDir, string server, string analytics, string signingKey, AdScript videos = AdScript.Complete, bool welcomed = true)
    {
        World = World.Reset();
        World.Application.PersistentDataPath = dataDir;
        World.Preferences = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), World.Log);
        if (welcomed) PlayerPrefs.SetInt(Marlow.Game.Newbie.FresherChecker._fresherSaveName, 1);
        World.Log.AddSink(new Sink(this));
        Host = new HeadlessHost(World);
        ClientSettings.Load(dataDir, _ => null).WithOverrides(server, analytics, signingKey).Apply();
        Ads = new HouseAdNetwork(videos, World.Log);
        Native = new DesktopNativeBridge(new NativeSettings(), dataDir, World.Log, Browser, Ads);
        OrvanUtils.Bridge = Native;
        MarlowGame.Boot(World);
        Native.Attach();
        UIManager.RegisterCMD(UICommands.ShowNotice, args => Notices.Add((Time.UnscaledTime, (string)args[0])));
        Ui = new UiTestDriver(Host);
        Assert.True(Host.RunUntil(() => World.ActiveScene.Name == GameInfo.MainSceneName, 10), "the main scene did not load");
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public UiTestDriver Ui { get; }
    /// <summary>The desktop's native layer the game drives.</summary>
    public DesktopNativeBridge Native { get; }
    /// <summary>Its house ad network: <see cref="HouseAdNetwork.Played"/> counts the videos shown.</summary>
    public HouseAdNetwork Ads { get; }
    /// <summary>What the native layer handed to the system's opener (the cash-out page, say), in order.</summary>
    public RecordingBrowser Browser { get; } = new();
    public List<(float time, string text)> Notices { get; } = new();
    public bool GameStarted { get; private set; }

    public GameManager Manager => GameManager.Instance!;

    /// <summary>The outbox of the reports and its sending.</summary>
    public ReportSender Reports => Manager.innerMessageCenter!.Reports!;

    /// <summary>The balances the HUD shows.</summary>
    public (double Coins, double Dollars) Shown =>
        (Manager.statisticModul!.Coin.CurrentCurrency, Manager.statisticModul.Dollar.CurrentCurrency);

    /// <summary>Between rounds with every report answered and every pay-out landed: what the HUD shows is all the server has heard.</summary>
    public bool Settled => GameStarted && Manager.GameState == GameState.Pre && Reports.IsSettled && HttpTransport.InFlight == 0 &&
                           !Manager.statisticModul!.HasUnlanded;

    /// <summary>Notes the game's start; the main scene's first frame starts the server chain itself.</summary>
    public void Connect()
    {
        if (Manager.innerMessageCenter is { } centre) centre.OnStartGame += () => GameStarted = true;
    }

    /// <summary>Runs frames, letting real time pass for the HTTP workers, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realLimit)
    {
        var until = DateTime.UtcNow + realLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>One frame, once every request out has been answered: game time stands still while the server works.</summary>
    public void Step()
    {
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(5));
        Host.Step();
    }

    public IReadOnlyList<(float time, string line)> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>The simulated times at which a request to the path was sent.</summary>
    public List<float> SentAt(string path) => Log.Where(l => (l.line.Contains("Post: url:") || l.line.Contains("GET: url:")) &&
                                                              l.line.Contains(path + ", args:")).Select(l => l.time).ToList();

    // ---- the steps of a test script ----

    /// <summary>Runs until the condition holds; fails the test, saying what was awaited, when it does not in time.</summary>
    public void Until(string what, Func<bool> condition, TimeSpan? limit = null, Func<string?>? why = null) =>
        Assert.True(RunUntil(condition, limit ?? Patience), $"waited in vain for {what}{(why?.Invoke() is { } w ? ": " + w : "")} (state {Manager.GameState}, " +
                                                          $"panel {UIManager.TopMaskName}, {Reports.Waiting} reports waiting)");

    /// <summary>Start: the server chain runs behind the loading bar until the bar is full, it closes and the first round can start.</summary>
    public void Start()
    {
        Connect();
        var loading = UIManager.Instance!.noticeModul!.loadingPanel!;
        Until("the game to start and its loading bar to close", () => GameStarted && !loading.GameObject.ActiveSelf);
    }

    /// <summary>The ball rests at the start, nothing covers the field and the player has control: a shot can be taken.</summary>
    public bool ReadyToShoot => Manager is { GameState: GameState.Pre, MainBall.ballState: BallState.Ready, Player.CanControl: true } && UIManager.MaskCount == 0;

    public void UntilReadyToShoot() => Until("the ball to be ready at the start", () => ReadyToShoot);

    /// <summary>The world position of a cell of the grid (column, row from 1), where its block stands.</summary>
    public Vector3 CellPosition(int column, int row) =>
        Manager.mapModul!.nodesList.First(n => n.nodePoint == new Vector2(column, row)).Transform.Position;

    /// <summary>The angle from the ball to a point of the field, in degrees from straight ahead (positive to the right).</summary>
    public float AngleTo(Vector3 target)
    {
        var d = target - Manager.MainBall!.Transform.Position;
        return MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Drag: presses on the field straight ahead of the ball and moves the finger until the aim points the given way.</summary>
    public void Drag(float degrees, int frames = 20)
    {
        var (press, to) = AutoplayBot.Gesture(Manager.MainBall!, degrees);
        Host.PointerDown(press.X, press.Y);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(press, to, i / (float)frames);
            Host.PointerMove(p.X, p.Y);
            Step();
        }
    }

    /// <summary>Release: lets go where the finger is; the ball is launched the way it was aimed.</summary>
    public void Release()
    {
        Host.PointerUp();
        Step();
    }

    /// <summary>A whole shot at a cell of the grid: drag to aim at it, release, and wait until the ball has stopped.</summary>
    public void ShootAt(int column, int row)
    {
        UntilReadyToShoot();
        Drag(AngleTo(CellPosition(column, row)));
        Release();
        UntilBallRests();
    }

    /// <summary>The ball has been launched and has come to rest: the round is over.</summary>
    public void UntilBallRests() => Until("the ball to come to rest", () => Manager.GameState == GameState.End || Manager.MainBall!.ballState is BallState.Stop);

    /// <summary>The round's pay-out has landed, the ball is home and the server has answered every report.</summary>
    public void UntilBetweenRounds() => Until("the next round with every report answered", () => Settled && ReadyToShoot);

    /// <summary>Waits until the control at the path is shown and can be pressed, then presses it as a finger would.</summary>
    public void Press(string path)
    {
        Until($"'{path}' to be pressable", () => WhyNotPressable(path) == null, why: () => WhyNotPressable(path));
        Ui.Click(path);
    }

    /// <summary>What keeps a finger from pressing the control: missing, hidden, switched off, or covered; null when nothing does.</summary>
    public static string? WhyNotPressable(string path)
    {
        if (UiTestDriver.Find(path) is not { } go) return "no such control is active";
        // A button's own image may be a clear hit area over the picture a player sees.
        if (!go.GetComponentsInChildren<Graphic>().Any(g => g.VisibleAlpha > 0f)) return "it is not shown";
        if (go.GetComponent<Button>() is { } b && !b.IsInteractable()) return "it is not interactable";
        var top = EventSystem.RaycastTop(ScreenPoint(go));
        if (top == null || !IsWithin(top.Transform, go.Transform)) return $"'{top?.Transform.Path() ?? "nothing"}' takes the press there";
        return null;
    }

    private static Vector2 ScreenPoint(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        var c = ((RectTransform)go.Transform).WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Coins and dollars as the HUD shows them.</summary>
    public void BalanceIs(double coins, double dollars)
    {
        Assert.Equal(coins, Shown.Coins, 3);
        Assert.Equal(dollars, Shown.Dollars, 4);
    }

    private sealed class Sink(HeadlessClient c) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Workers log too; their lines carry the time of the frame they came in.
            lock (c._log) c._log.Add((Time.UnscaledTime, message));
        }
    }

    /// <summary>The system's opener as the test sees it: it takes every address and remembers it.</summary>
    public sealed class RecordingBrowser : IUrlLauncher
    {
        private readonly List<string> _opened = new();

        public IReadOnlyList<string> Opened
        {
            get { lock (_opened) return _opened.ToArray(); }
        }

        public Task<bool> Launch(string url)
        {
            lock (_opened) _opened.Add(url);
            return Task.FromResult(true);
        }
    }
}
