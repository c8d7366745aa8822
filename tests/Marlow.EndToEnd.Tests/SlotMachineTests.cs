using Marlow.Game.Slots;
using Marlow.Game.UI;

namespace Marlow.EndToEnd.Tests;

/// <summary>The slot machine's buttons, as a player presses them.</summary>
public static class SlotMachine
{
    public const string HudSpin = "TopBar/root/spin_btn";
    public const string Spin = "SlotTwoDPanel/root/panel/spinBtn";
    public const string Close = "SlotTwoDPanel/root_top/closeBtn";
    public const string OnceMore = "SlotsOnceMore/root/panel/oncemore_btn";

    public static bool Spinning => Marlow.Game.UI.UIManager.Instance!.mainUI!.slotTwoDPanel!.Spinning;
}

/// <summary>A key earned on the field and spent on the reels.</summary>
public sealed class SlotKeyTests() : ServerAndClient("SloKeySloKeySloKeySloKeySloKey12")
{
    // A player with no key, on a level of two blocks (so the straight shot is no perfect round), and reels that pay 100 coins.
    protected override void Configure(TestConfig config) =>
        config.NewbieLevels((TestConfig.Column, TestConfig.Row), (1, 6)).Keys(atStart: 0).SlotTable("slots", 4, 100);

    [Fact]
    public void A_ball_through_the_gate_earns_a_key_that_the_reels_take_for_their_prize()
    {
        var player = Client();
        player.Start();
        // The gate slides along its lane; held in its middle, the straight shot goes through it.
        var slots = player.Manager.slotsModul!;
        var gate = slots.slotTrigger!;
        gate.canMove = false;
        gate.Transform.LocalPosition = gate.Transform.LocalPosition with { X = 0f };
        Assert.Equal(0, slots.SpinTimes);

        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.Until("the server to confirm the key", () => slots.SpinTimes == 1);
        player.UntilBetweenRounds();
        ShowsWhatTheServerHolds(player);

        player.Press(SlotMachine.HudSpin);
        player.Press(SlotMachine.Spin);
        Assert.Equal(0, slots.SpinTimes);
        player.Until("the reels to stop", () => !SlotMachine.Spinning);
        player.Press(SlotMachine.Close);
        player.UntilBetweenRounds();

        player.BalanceIs(TestConfig.CoinAward + 100, 0);
        ShowsWhatTheServerHolds(player);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}

/// <summary>A blank on the reels, the once-more offer, and the house video that pays for the spin.</summary>
public sealed class OncemoreTests() : ServerAndClient("OncKeyOncKeyOncKeyOncKeyOncKey12")
{
    // One key; the reels stop on a blank, the once-more reels on 300 coins.
    protected override void Configure(TestConfig config) =>
        config.NewbieLevels().Keys(atStart: 1).SlotTable("slots", 1, 0).SlotTable("oncemoreslots", 5, 300);

    [Fact]
    public void A_blank_offers_one_more_spin_and_the_house_video_watched_to_its_end_pays_for_it()
    {
        var player = Client();
        player.Start();

        player.Press(SlotMachine.HudSpin);
        player.Press(SlotMachine.Spin);
        var offer = UIManager.Instance!.mainUI!.slotsOncemorePanel!;
        player.Until("the once-more offer", () => offer.IsOpen);
        player.Press(SlotMachine.OnceMore);
        player.Until("the house video to play", () => player.Ads.Showing != null);
        player.Until("the video to end and the once-more spin to stop", () => player.Ads.Showing == null && !offer.IsOpen && !SlotMachine.Spinning);
        Assert.Equal(1, player.Ads.Played);
        player.Press(SlotMachine.Close);
        player.UntilBetweenRounds();

        player.BalanceIs(300, 0);
        ShowsWhatTheServerHolds(player);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}
