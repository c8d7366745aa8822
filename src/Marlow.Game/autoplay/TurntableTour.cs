using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;
using Marlow.Game.Turntable;

namespace Marlow.Game.Autoplay;

/// <summary>
/// The screenshot tour's stops at the prize wheel: the perfect wheel at rest with its labelled sectors,
/// turning at speed, and stopped with the pointer on the prize (caught before it pays and closes); and the
/// lucky-free wheel.
/// </summary>
public static class TurntableTour
{
    /// <summary>Real seconds a spinning wheel is left to turn before the quit: past its spin-up, at full speed.</summary>
    public const float SpinSettleSeconds = 1.4f;
    /// <summary>Real seconds after the disc comes to rest: the prize still under the pointer, not yet paid.</summary>
    public const float StopSettleSeconds = 0.3f;

    public static readonly IReadOnlyDictionary<string, string> Stops = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["wheel"] = "the perfect wheel at rest, its eight sectors labelled",
        ["wheel-spin"] = "the perfect wheel spinning",
        ["wheel-stop"] = "the perfect wheel stopped with the pointer on the prize",
        ["wheel-lucky"] = "the lucky-free wheel from the top bar, still counting coin blocks",
    };

    private static bool _landed;

    /// <summary>Forgets a landing seen in an earlier world.</summary>
    internal static void Forget() => _landed = false;

    /// <summary>Opens the wheel as a perfect round does (its first spin free) and, for the moving stops, spins it.</summary>
    public static void Act(string stop)
    {
        var panel = UIManager.Instance?.mainUI?.turntablePanel;
        if (panel == null) return;
        _landed = false;
        panel.OnLanded -= Landed;
        panel.OnLanded += Landed;
        if (stop == "wheel-lucky")
        {
            UIManager.CallUICmd(UICommands.OpenTurnTable_LuckyFree);
            return;
        }
        TestManager.TurntableFirstFree = true;
        UIManager.CallUICmd(UICommands.OpenTurnTable, GameManager.Instance?.statisticModul!);
        if (stop != "wheel") UIManager.CallUICmd(UICommands.StartTurnTableRoll);
    }

    private static void Landed() => _landed = true;

    /// <summary>Real seconds the stop is left before the quit; the stopped wheel waits for the disc instead.</summary>
    public static float? SettleSeconds(string stop) => stop switch
    {
        "wheel-spin" => SpinSettleSeconds,
        "wheel-stop" => float.PositiveInfinity,
        _ => null,
    };

    /// <summary>The quit time of the stop, brought forward once the disc of the stopped wheel is at rest.</summary>
    public static float QuitAt(string stop, float quitAt) =>
        stop == "wheel-stop" && _landed ? Math.Min(quitAt, Time.UnscaledTime + StopSettleSeconds) : quitAt;
}
