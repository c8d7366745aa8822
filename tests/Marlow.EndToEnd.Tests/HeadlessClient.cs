using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// The game booted headless in a fresh world against real servers on loopback. Its data folder may
/// outlive it, so a second client can start where the first stopped.
/// </summary>
public sealed class HeadlessClient
{

    private readonly List<(float time, string line)> _log = new();

    public HeadlessClient(string dataDir, string server, string analytics, string signingKey)
    {
        World = World.Reset();
        World.Application.PersistentDataPath = dataDir;
        World.Preferences = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), World.Log);
        World.Log.AddSink(new Sink(this));
        Host = new HeadlessHost(World);
        ClientSettings.Load(dataDir, _ => null).WithOverrides(server, analytics, signingKey).Apply();
        OrvanUtils.Bridge = Device;
        MarlowGame.Boot(World);
        UIManager.RegisterCMD(UICommands.ShowNotice, args => Notices.Add((Time.UnscaledTime, (string)args[0])));
        Assert.True(Host.RunUntil(() => World.ActiveScene.Name == GameInfo.MainSceneName, 10), "the main scene did not load");
    }

    public World World { get; }
    /// <summary>The device's native layer; it remembers the commands the game sent it.</summary>
    public DeviceBridge Device { get; } = new();
    public HeadlessHost Host { get; }
    public List<(float time, string text)> Notices { get; } = new();
    public bool GameStarted { get; private set; }

    public GameManager Manager => GameManager.Instance!;

    /// <summary>The outbox of the reports and its sending.</summary>
    public ReportSender Reports => Manager.innerMessageCenter!.Reports!;

    /// <summary>The balances the HUD shows.</summary>
    public (double Coins, double Dollars) Shown =>
        (Manager.statisticModul!.Coin.CurrentCurrency, Manager.statisticModul.Dollar.CurrentCurrency);

    /// <summary>Between rounds with every report answered: what the HUD shows is all the server has heard.</summary>
    public bool Settled => GameStarted && Manager.GameState == GameState.Pre && Reports.IsSettled && HttpTransport.InFlight == 0;

    /// <summary>
    /// Starts the server chain as the main scene's first frame does. Until the manager's own set-up
    /// calls <see cref="GameManager.InitNet"/> and the connection start, this stands in for them.
    /// </summary>
    public void Connect()
    {
        if (Manager.innerMessageCenter == null)
        {
            Manager.InitNet();
            Manager.innerMessageCenter!.OnStartGame += () => GameStarted = true;
            Manager.StartServerConnection();
        }
        else
        {
            Manager.innerMessageCenter.OnStartGame += () => GameStarted = true;
        }
    }

    /// <summary>Runs frames, letting real time pass for the HTTP workers, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realLimit)
    {
        var until = DateTime.UtcNow + realLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            HttpTransport.WaitForReplies(TimeSpan.FromSeconds(5));
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public IReadOnlyList<(float time, string line)> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>The simulated times at which a request to the path was sent.</summary>
    public List<float> SentAt(string path) => Log.Where(l => (l.line.Contains("Post: url:") || l.line.Contains("GET: url:")) &&
                                                              l.line.Contains(path + ", args:")).Select(l => l.time).ToList();

    private sealed class Sink(HeadlessClient c) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Workers log too; their lines carry the time of the frame they came in.
            lock (c._log) c._log.Add((Time.UnscaledTime, message));
        }
    }

    /// <summary>A device with fixed ids, as a phone's native layer would report it.</summary>
    public sealed class DeviceBridge : INativeBridge
    {
        private readonly List<(int action, string param)> _commands = new();

        /// <summary>The parameters of the commands sent with the action, in order.</summary>
        public List<string> Sent(int action)
        {
            lock (_commands) return _commands.Where(c => c.action == action).Select(c => c.param).ToList();
        }

        public void CallActionVoid(int action, string param)
        {
            lock (_commands) _commands.Add((action, param));
        }

        public string CallActionRetString(int action, string param) => action switch
        {
            OrvanUtils.ACTION_RETSTR_GET_PACKAGENAME => "com.marlow.game",
            OrvanUtils.ACTION_RETSTR_GET_UUID => "e2e-device-1",
            OrvanUtils.ACTION_RETSTR_GET_DEVICE_INFO => "headless",
            OrvanUtils.ACTION_RETSTR_GET_LANGUAGE => "en",
            OrvanUtils.ACTION_RETSTR_GET_TIME_ZONE => TimeZoneText(),
            OrvanUtils.ACTION_RETSTR_GET_APPFLYER_ID => "af-e2e",
            OrvanUtils.ACTION_RETSTR_IS_GAID_GOT => "Y",
            OrvanUtils.ACTION_RETSTR_GET_GAID => "gaid-e2e",
            _ => "",
        };

        public void CallActionVoidCallback(int action, string param, string tag) { }

        private static string TimeZoneText()
        {
            var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);
            return (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm");
        }
    }
}
