using Marlow.Engine;
using Marlow.Game.Health;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Gameplay;

// The game manager's side of the ball stock: the handler on the manager's object, the login's stock
// parameters and every reply's clock, the ball spent per launch, and the player out of balls.
public sealed partial class GameManager
{
    /// <summary>Adds the ball-stock handler to the manager's object, before the gameplay modules; the login's "physical_strength" feeds it.</summary>
    public void InitHealth()
    {
        var handler = AddComponent<HealthHandler>();
        healthHandler = handler;
        handler.InitInstance();
        handler.InitAppNotice();
        var center = innerMessageCenter!;
        center.OnHealthData += handler.SetHealthData;
        // Only a round's report spends a ball on the server; one written by an earlier run is no launch of this one.
        handler.AnswersLaunch = reply =>
            reply.reportId != null && center.Reports?.Outbox.Find(reply.reportId) is { IsRoundReport: true, Carried: false };
        // A round report the server refused for good will not spend its ball there either.
        center.OnReportReply += reply =>
        {
            if (reply is { Refused: true, Round: true, Carried: false }) handler.LaunchReported();
        };
    }

    /// <summary>Every successful reply but the version check carries the server's clock and the stock's tag.</summary>
    partial void UpdateServerTime(OrvanRequestMsg message) => healthHandler?.UpdateServerTime(message);

    /// <summary>
    /// The launch has happened (the ball is moving): its ball leaves the stock. Aiming already refused the
    /// touch when the stock was empty, so the round is played even if a reply emptied the stock since.
    /// </summary>
    private void SpendLaunchBall()
    {
        if (healthHandler == null || LessonShot) return;
        if (!healthHandler.CanContinueUseBall()) CorvidDebug.Log("A ball was launched from an empty stock.", Color.Red);
        healthHandler.UseHealth();
    }

    /// <summary>
    /// The stock counts as running low once a video's balls would no more than fill it again: the maximum
    /// less what one video gives. The offer then comes while a video's worth is still left; a stock smaller
    /// than two videos' balls has no such mark (0), and the player hears of the video when it is empty.
    /// </summary>
    public static int LowStockMark(HealthHandler stock)
    {
        var mark = stock.healthData.max_physical_strength - stock.recoverPerAd;
        return stock.recoverPerAd > 0 && mark >= stock.recoverPerAd ? mark : 0;
    }

    private bool _lowStockOffered;

    /// <summary>
    /// Between rounds, the first time in a run that a shot has left the stock low: the offer of a video for
    /// balls, once, and only while nothing else is open. Out of balls it comes on its own way, as before.
    /// </summary>
    private void OfferBallsWhenLow()
    {
        if (_lowStockOffered || RoundsCompleted == 0 || healthHandler is not { } stock || UIManager.MaskCount > 0) return;
        if (stock.curHealth <= 0 || stock.curHealth > LowStockMark(stock) || !stock.CanWatchAdToAddHealth()) return;
        _lowStockOffered = true;
        UIManager.CallUICmd(UICommands.GetBallPanelOpen);
    }

    /// <summary>A touch was refused for want of balls, or the ball counter was pressed: the offer of a video, or the notice that none is left.</summary>
    public void HandleNoHealthEvent()
    {
        var stock = HealthHandler.Instance;
        if (stock == null || stock.curHealth > 0) return;
        if (stock.CanWatchAdToAddHealth()) UIManager.CallUICmd(UICommands.GetBallPanelOpen);
        else UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(HealthHandler.NoBallsNoVideosTextId));
    }
}
