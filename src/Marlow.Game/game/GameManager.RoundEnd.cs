using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Gameplay;

// The game manager's round end, from the ball's stop to the next round: the perfect check, the round's
// pay-out (computed, reported, shown flying into the HUD and credited when it lands), the prize wheel
// after a perfect round, and the checks once the display is over.
public sealed partial class GameManager
{
    /// <summary>Seconds the balance takes to count up to a paid gain.</summary>
    public const float CurrencyChangeTime = 0.2f;

    public const string TurntableEvent = "turntable";

    /// <summary>Whether the round accounting booked the last round as perfect (its last award block died).</summary>
    private bool LastRoundIsPerfect => statisticModul?.LastRoundIsPerfect ?? false;

    public void CheckLastRoundPerfect()
    {
        CorvidDebug.Log("Last round perfect：" + (LastRoundIsPerfect ? "True" : "False"), Color.Green);
        if (LastRoundIsPerfect) UIManager.CallUICmd(UICommands.PerfectSplash);
        else NoPerfectRoundEnd();
    }

    /// <summary>Shows and reports the round's gain; when the display ends the next round is prepared.</summary>
    public void NoPerfectRoundEnd()
    {
        var (coinadd, dollaradd) = RoundPayout();
        Action callback = () =>
        {
            UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
            CreditRoundPayout(coinadd, dollaradd);
        };
        UIManager.CallUICmd(UICommands.GetFloatAward, coinadd, dollaradd, callback);
        ReportRound(coinadd, dollaradd);
    }

    /// <summary>The perfect splash is over: the round's gain is shown and paid, then the prize wheel opens.</summary>
    public void PerfectRoundEnd() => ShowPerfectTurntable();

    public void ShowPerfectTurntable()
    {
        util?.TrackEvent(TurntableEvent);
        var (coinadd, dollaradd) = RoundPayout();
        Action callback = () =>
        {
            CreditRoundPayout(coinadd, dollaradd);
            // The wheel's end (a prize paid, or the wheel declined) goes on to CheckRoundOverEnd.
            UIManager.CallUICmd(UICommands.OpenTurnTable, statisticModul!);
        };
        UIManager.CallUICmd(UICommands.GetFloatAward, coinadd, dollaradd, callback);
        ReportRound(coinadd, dollaradd);
    }

    // ---- the pay-out ----

    /// <summary>The round's pay-out: the coins and dollars the destroyed blocks paid.</summary>
    public (float coinadd, float dollaradd) RoundPayout() =>
        statisticModul == null ? (0f, 0f) : (statisticModul.CalcRoundAdd(CurrencyType.coin), statisticModul.CalcRoundAdd(CurrencyType.dollar));

    /// <summary>The pay-out lands: both balances count up over the change time.</summary>
    public void CreditRoundPayout(float coinadd, float dollaradd)
    {
        statisticModul?.AddCurrency(CurrencyType.coin, coinadd, CurrencyChangeTime);
        statisticModul?.AddCurrency(CurrencyType.dollar, dollaradd, CurrencyChangeTime);
    }

    /// <summary>
    /// The round's report, then the key its ball earned at the gate: the server pays a key only for a gate
    /// pass of a round it has replayed, so the claim follows the round through the outbox.
    /// </summary>
    private void ReportRound(float coinadd, float dollaradd)
    {
        statisticModul?.RoundReported();
        innerMessageCenter?.ReportRoundPayout(coinadd, dollaradd);
        slotsModul?.ClaimRoundKey();
    }

    // ---- once the display is over ----

    /// <summary>The round's display is over: the welcome check, the rating prompt on the 5th and 10th perfect round, the ball's return.</summary>
    public void Instance_OnCheckRoundOverEnd()
    {
        CheckFresher();
        var perfectCount = statisticModul?.PerfectCount ?? 0;
        Debug.Log("Perfect count is " + perfectCount);
        if (LastRoundIsPerfect && perfectCount is 5 or 10)
        {
            Debug.Log("Check evaluate panel show");
            UIManager.CallUICmd(UICommands.ShowEvaluate);
        }
        Player?.PrepareBall();
    }

    /// <summary>A player with an empty coin or dollar balance is welcomed.</summary>
    public void CheckFresher()
    {
        if (statisticModul == null) return;
        if (statisticModul.Coin.CurrentCurrency == 0f || statisticModul.Dollar.CurrentCurrency == 0f)
            UIManager.CallUICmd(UICommands.OpenFresher);
    }
}
