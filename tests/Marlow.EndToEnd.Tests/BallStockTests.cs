using Marlow.Game.Gameplay;
using Marlow.Game.Health;
using Marlow.Game.UI;

namespace Marlow.EndToEnd.Tests;

/// <summary>The stock of balls run down by play, the offer of a video for more, and the video that refills it.</summary>
public sealed class BallStockTests() : ServerAndClient("BalStoBalStoBalStoBalStoBalSto12")
{
    // Two balls to start with; a level of two blocks, so a straight shot is no perfect round, whose rounds take balls.
    protected override void Configure(TestConfig config) =>
        config.BallStock(2).NewbieLevels((TestConfig.Column, TestConfig.Row), (1, 6)).LessonsFree(false);

    [Fact]
    public void An_empty_stock_offers_a_video_whose_balls_the_server_grants_and_the_next_shot_uses()
    {
        var player = Client();
        player.Start();
        var stock = HealthHandler.Instance!;
        Assert.Equal(2, stock.curHealth);

        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.UntilBetweenRounds();
        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.UntilBetweenRounds();
        Assert.Equal(0, stock.curHealth);

        // A touch on the field with no ball left: the offer of a video instead of an aim.
        player.Drag(0f);
        player.Release();
        var offer = UIManager.Instance!.mainUI!.getBallPanel!;
        player.Until("the offer of a video for balls", () => offer.IsOpen);
        Assert.False(player.Manager.MainBall!.aimSystem!.aiming);
        player.Press("GetBallPanel/root/panel/getBall_btn");
        player.Until("the house video to play", () => player.Ads.Showing != null);
        player.Until("the video's balls", () => stock.curHealth == stock.recoverPerAd);
        Assert.Equal(1, player.Ads.Played);
        Assert.Equal(stock.recoverPerAd, Records.ExtraBalls(UserId));

        player.UntilBetweenRounds();
        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.UntilBetweenRounds();
        Assert.Equal(stock.recoverPerAd - 1, stock.curHealth);
        Assert.Equal(stock.recoverPerAd - 1, Records.ExtraBalls(UserId));
        ShowsWhatTheServerHolds(player);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}

/// <summary>The offer of a video that comes once by itself, between two shots, when the stock has run low.</summary>
public sealed class LowStockOfferTests() : ServerAndClient("LowStoLowStoLowStoLowStoLowSto12")
{
    // Four balls, two a video: the stock runs low at two, where a video would fill it again.
    protected override void Configure(TestConfig config) =>
        config.BallStock(4).VideoBalls(2).NewbieLevels((TestConfig.Column, TestConfig.Row), (1, 6)).LessonsFree(false);

    [Fact]
    public void A_stock_run_low_offers_the_video_once_between_shots_and_a_no_thanks_lets_play_go_on()
    {
        var player = Client();
        player.Start();
        var stock = HealthHandler.Instance!;
        var offer = UIManager.Instance!.mainUI!.getBallPanel!;

        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.UntilBetweenRounds();
        Assert.Equal(3, stock.curHealth);
        Assert.False(offer.IsOpen);

        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.Until("the offer at two balls of four", () => offer.IsOpen);
        Assert.Equal(2, stock.curHealth);
        Assert.Equal(GameState.Pre, player.Manager.GameState);
        player.Press("GetBallPanel/root/noThanks_btn");
        player.UntilBetweenRounds();

        // Declined, it does not come again before the stock is empty.
        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.UntilBetweenRounds();
        Assert.Equal(1, stock.curHealth);
        Assert.False(offer.IsOpen);
        Assert.Equal(0, player.Ads.Played);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}
