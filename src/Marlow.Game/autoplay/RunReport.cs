using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;

namespace Marlow.Game.Autoplay;

/// <summary>The JSON summary of a run that --report writes: where the game got to and how it ran.</summary>
public sealed class RunReport
{
    public string Scene { get; init; } = "";
    public int Frames { get; init; }
    public string State { get; init; } = "";
    public int Rounds { get; init; }
    public int ErrorsLogged { get; init; }
    public int WarningsLogged { get; init; }
    public double WallSeconds { get; init; }
    public double MeanFrameMs { get; init; }
    public double MaxFrameMs { get; init; }
    public double GameSeconds { get; init; }
    /// <summary>From the process's start to its first frame on screen in the window; 0 headless.</summary>
    public double FirstFrameMs { get; init; }
    /// <summary>Shots taken in this data folder's lifetime (the launch count the game keeps).</summary>
    public int Shots { get; init; }
    /// <summary>What the player did: pointer presses, key presses and clicks that reached a button.</summary>
    public int Presses { get; init; }
    public int KeyPresses { get; init; }
    public int UiClicks { get; init; }
    /// <summary>The topmost panel open at exit that Esc would close, or empty.</summary>
    public string TopPanel { get; init; } = "";
    /// <summary>How far the start-up got: its steps done, failures, and the problem it was left with.</summary>
    public bool StartupCompleted { get; init; }
    public int StartupFailures { get; init; }
    public string StartupProblem { get; init; } = "";

    /// <summary>Reads the report off a world after its run.</summary>
    public static RunReport From(World world, int frames, double wallSeconds, double maxFrameMs, double firstFrameMs = 0) => new()
    {
        FirstFrameMs = Math.Round(firstFrameMs, 1),
        Scene = world.ActiveScene.Name,
        Frames = frames,
        State = GameManager.Instance?.GameState.ToString() ?? "",
        Rounds = GameManager.Instance?.RoundsCompleted ?? 0,
        ErrorsLogged = world.Log.ErrorCount,
        WarningsLogged = world.Log.WarningCount,
        WallSeconds = Math.Round(wallSeconds, 3),
        MeanFrameMs = frames > 0 ? Math.Round(wallSeconds * 1000.0 / frames, 3) : 0,
        MaxFrameMs = Math.Round(maxFrameMs, 3),
        GameSeconds = Math.Round(Time.Now, 3),
        Shots = PlayerPrefs.GetInt(GameManager.PrefUserBallCount, 0),
        Presses = world.Input.PressesDelivered,
        KeyPresses = world.Input.KeyPressesDelivered,
        UiClicks = EventSystem.Current?.ClicksDelivered ?? 0,
        TopPanel = UI.UIManager.Instance?.TopmostClosablePanel()?.GetType().Name ?? "",
        StartupCompleted = Startup?.Completed ?? false,
        StartupFailures = Startup?.Failures ?? 0,
        StartupProblem = Startup is { Completed: false, Failures: > 0 } s ? s.Problem.ToString() : "",
    };

    private static UI.StartupProgress? Startup => UI.UIManager.Instance?.noticeModul?.loadingPanel?.Startup;

    public JsonObject ToJson() => new()
    {
        ["scene"] = Scene,
        ["frames"] = Frames,
        ["state"] = State,
        ["rounds"] = Rounds,
        ["errors_logged"] = ErrorsLogged,
        ["warnings_logged"] = WarningsLogged,
        ["board"] = Board(),
        ["reports"] = Reports(),
        ["shots"] = Shots,
        ["input"] = new JsonObject { ["presses"] = Presses, ["key_presses"] = KeyPresses, ["ui_clicks"] = UiClicks },
        ["top_panel"] = TopPanel,
        ["startup"] = new JsonObject { ["completed"] = StartupCompleted, ["failures"] = StartupFailures, ["problem"] = StartupProblem },
        ["timings"] = new JsonObject
        {
            ["wall_seconds"] = WallSeconds,
            ["mean_frame_ms"] = MeanFrameMs,
            ["max_frame_ms"] = MaxFrameMs,
            ["game_seconds"] = GameSeconds,
            ["first_frame_ms"] = FirstFrameMs,
        },
    };

    private static JsonObject Board()
    {
        var gm = GameManager.Instance;
        var st = gm?.statisticModul;
        var scores = new JsonArray();
        foreach (var x in st?.ScoreArray ?? Array.Empty<int>()) scores.Add(x);
        return new JsonObject
        {
            ["blocks_destroyed"] = gm?.mapModul?.BlocksDestroyed ?? 0,
            ["boards_prepared"] = gm?.mapModul?.BoardsPrepared ?? 0,
            ["blocks_standing"] = gm?.mapModul?.fullNodes.Count ?? 0,
            ["coins_earned"] = st?.CoinsEarnedTotal ?? 0,
            ["dollars_earned"] = Math.Round(st?.DollarsEarnedTotal ?? 0, 4),
            ["coins"] = st?.Coin.CurrentCurrency ?? 0,
            ["dollars"] = Math.Round(st?.Dollar.CurrentCurrency ?? 0, 4),
            ["rounds_recorded"] = st?.RoundsPlayed ?? 0,
            ["perfect_count"] = st?.PerfectCount ?? 0,
            ["score_record"] = scores,
        };
    }

    /// <summary>The reports that change the player's state: how they were sent and answered, and how many still wait.</summary>
    private static JsonObject Reports()
    {
        var reports = GameManager.Instance?.innerMessageCenter?.Reports;
        var c = reports?.Counts ?? new ReportCounts();
        var server = GameManager.Instance?.statisticModul?.ServerBalance;
        return new JsonObject
        {
            ["written"] = c.Written,
            ["sent"] = c.Sent,
            ["resent"] = c.Resent,
            ["failed_sendings"] = c.Failed,
            ["answered"] = c.Accepted,
            ["already_applied"] = c.AlreadyApplied,
            ["refused"] = c.Refused,
            ["waiting"] = reports?.Waiting ?? 0,
            ["server_coins"] = server?.Coins,
            ["server_dollars"] = server is { } s ? Math.Round(s.Dollars, 6) : null,
        };
    }

    public void WriteTo(string path) =>
        AtomicFile.WriteAllText(path, ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
}
