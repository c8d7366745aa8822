/*
 * Drives the once-more offer through the same UI commands the game raises and reads the result
 * from its buttons, the mask count and the recorded commands. The constructor loads the texts,
 * builds the offer on a canvas and calls InitElement before any command is sent, because the offer
 * answers commands only after that. Notices and two outgoing commands are collected in lists,
 * which the tests compare in order.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Slots;

/// <summary>The once-more offer on its own canvas; with no game manager and no ad network its video never starts.</summary>
public sealed class OncemoreOfferTests : FreshWorld
{
    private readonly HeadlessHost _host;
    private readonly SlotsOncemore _offer;
    private readonly List<string> _notices = new();
    private readonly List<UICommands> _raised = new();

    public OncemoreOfferTests()
    {
        TextGetter.Init();
        _host = new HeadlessHost(World);
        var layer = UiFactory.ScreenCanvas("MainUI", 20);
        var go = SlotPrefabs.BuildOncemore();
        go.Transform.SetParent(layer, false);
        _offer = go.GetComponent<SlotsOncemore>()!;
        _offer.InitElement(layer);
        UIManager.RegisterCMD(UICommands.ShowNotice, a => _notices.Add((string)a[0]));
        foreach (var cmd in new[] { UICommands.SlotTwoD_OncemoreNothanks, UICommands.GlobalLoading })
            UIManager.RegisterCMD(cmd, _ => _raised.Add(cmd));
    }

    [Fact]
    public void The_offer_opens_with_its_title_and_shows_the_way_out_only_after_two_seconds()
    {
        UIManager.CallUICmd(UICommands.SlotsOncemore);
        Assert.True(_offer.GameObject.ActiveSelf);
        Assert.Equal(1, UIManager.MaskCount);
        Assert.Equal(TextGetter.Get(SlotsOncemore.TitleTextId), _offer._titleText!.Content);
        // 1.9 seconds is just short of the two-second wait, and the further 0.2 takes it just
        // past.
        _host.RunSeconds(1.9f);
        Assert.False(_offer.noThanksBtn!.GameObject.ActiveSelf);
        _host.RunSeconds(0.2f);
        Assert.True(_offer.noThanksBtn.GameObject.ActiveSelf);

        _offer.NoThanks();
        Assert.Equal(new[] { UICommands.SlotTwoD_OncemoreNothanks }, _raised);
        // The mask goes as soon as the offer is declined, while the object stays active until its
        // fade has run; the extra 0.05 seconds carries the host past the end of it.
        Assert.Equal(0, UIManager.MaskCount);
        _host.RunSeconds(SlotsOncemore.CloseFadeSeconds + 0.05f);
        Assert.False(_offer.GameObject.ActiveSelf);
        // The way out is hidden again with the offer, so the next one can start its wait afresh.
        Assert.False(_offer.noThanksBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_video_that_cannot_start_leaves_the_offer_usable_with_a_notice_and_the_first_press_alone_is_tracked_as_such()
    {
        UIManager.CallUICmd(UICommands.SlotsOncemore);
        _offer.WatchVideo();
        _offer.WatchVideo();
        // The first press tracks both names and the second only the click, which makes three
        // events for two presses.
        Assert.Equal(new[] { "om_ad_only", "om_ad_click", "om_ad_click" }, Bridge.TrackedEvents);
        Assert.Equal(Enumerable.Repeat(TextGetter.Get(SlotsOncemore.NoVideoTextId), 2), _notices);
        Assert.True(_offer.onceMoreBtn!.Interactable);
        Assert.True(_offer.GameObject.ActiveSelf);
        Assert.DoesNotContain(UICommands.GlobalLoading, _raised);

        // A new offer counts its first press again.
        _offer.Close();
        UIManager.CallUICmd(UICommands.SlotsOncemore);
        _offer.WatchVideo();
        Assert.Equal(2, Bridge.TrackedEvents.Count(e => e == "om_ad_only"));
    }

    [Fact]
    public void A_finished_video_closes_the_offer_and_an_interrupted_one_gives_its_buttons_back()
    {
        UIManager.CallUICmd(UICommands.SlotsOncemore);
        // Disabled by hand because no video can run here; the interruption has to turn it back on.
        _offer.onceMoreBtn!.Interactable = false;
        UIManager.CallUICmd(UICommands.SlotsOncemore_Interrupt);
        Assert.True(_offer.onceMoreBtn.Interactable);
        Assert.True(_offer.GameObject.ActiveSelf);

        UIManager.CallUICmd(UICommands.SlotsOncemore_Over);
        // Two is the total over the interruption and the finish together.
        Assert.Equal(new[] { UICommands.GlobalLoading, UICommands.GlobalLoading }, _raised);
        Assert.Equal(0, UIManager.MaskCount);
        _host.RunSeconds(SlotsOncemore.CloseFadeSeconds + 0.05f);
        Assert.False(_offer.GameObject.ActiveSelf);
    }
}
