/*
 * Sums up a run of the game as JSON. From copies the scene, counters and timings into init-only
 * properties, ToJson lays them out under fixed keys, and WriteTo saves the text. The board section
 * is not part of that copy: it is read from the live GameManager when ToJson runs. Serialise
 * before the game plays on or its world is replaced, or the board will not match the other
 * figures.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;

namespace Marlow.Game.App;

/// <summary>The JSON summary of a run that --report writes: where the game got to and how it ran.</summary>
public sealed class RunReport
{
    public string Scene { get; init; } = "";
    public int Frames { get; init; }
    /// <summary>
    /// Empty when no GameManager exists; Rounds is then 0 too, so this tells such a run from one
    /// that completed no round.
    /// </summary>
    public string State { get; init; } = "";
    public int Rounds { get; init; }
    public int ErrorsLogged { get; init; }
    public int WarningsLogged { get; init; }
    public double WallSeconds { get; init; }
    /// <summary>
    /// Wall time over frames, so 10 s for 600 frames gives 16.667; with no frames it is 0, which
    /// avoids a division JSON could not represent.
    /// </summary>
    public double MeanFrameMs { get; init; }
    public double MaxFrameMs { get; init; }
    public double GameSeconds { get; init; }

    /// <summary>Reads the report off a world after its run.</summary>
    public static RunReport From(World world, int frames, double wallSeconds, double maxFrameMs) => new()
    {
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
    };

    /// <summary>
    /// The keys are literals, so renaming a property leaves the output's format unchanged.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["scene"] = Scene,
        ["frames"] = Frames,
        ["state"] = State,
        ["rounds"] = Rounds,
        ["errors_logged"] = ErrorsLogged,
        ["warnings_logged"] = WarningsLogged,
        ["board"] = Board(),
        ["timings"] = new JsonObject
        {
            ["wall_seconds"] = WallSeconds,
            ["mean_frame_ms"] = MeanFrameMs,
            ["max_frame_ms"] = MaxFrameMs,
            ["game_seconds"] = GameSeconds,
        },
    };

    private static JsonObject Board()
    {
        // Without a manager or its modules, the figures fall back to 0 and the score list to
        // empty, so the keys are present either way.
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

    public void WriteTo(string path) =>
        AtomicFile.WriteAllText(path, ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
}
