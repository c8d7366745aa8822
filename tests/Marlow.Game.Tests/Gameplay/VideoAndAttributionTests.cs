/*
 * Checks how the game manager reacts to the end of a reward video and to the device's attribution
 * result. The constructor builds a manager by hand around a FakeUtil, without booting the game,
 * and records chosen UI commands as text. Tests call the manager's handlers directly, step the
 * host where a decision or a retry needs time, and compare the recorded commands, tracked events
 * and requests. Failed requests are simulated by handing the message center a failure message for
 * a request it has sent.
 */
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.Tests.Net;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Gameplay;

/// <summary>The game manager's video and attribution handlers, on a facade that records instead of sending.</summary>
public sealed class VideoAndAttributionTests : FreshWorld
{
    private readonly HeadlessHost _host;
    private readonly List<string> _trace = new();
    /// <summary>
    /// Holds one string per UI command: the name, then a colon and the comma-joined arguments if
    /// there are any, such as "GlobalLoading:False".
    /// </summary>
    private readonly List<string> _ui = new();
    private readonly FakeUtil _util;
    private readonly GameManager _gm;
    // The data folder holds the outbox of this test alone.
    public VideoAndAttributionTests() : base("marlow-video-")
    {
        _host = new HeadlessHost(World);
        // Gives the broken-video notice a known text, which the expected "ShowNotice:not finished"
        // strings rely on.
        TextGetter.sTransData = new Dictionary<int, string> { [30010] = "not finished" };
        // Only commands in this list are recorded. A test that expects another command, or its
        // absence, has to add it here first, or the check proves nothing.
        foreach (var cmd in new[] { UICommands.ShowNotice, UICommands.GlobalLoading, UICommands.SlotsOncemore_Over, UICommands.SlotsOncemore_Interrupt,
                     UICommands.StartTurnTableRoll,
                     UICommands.StartTurnTableRoll_Interupt, UICommands.UpdateNoOrgincResult })
            UIManager.RegisterCMD(cmd, a => _ui.Add(cmd + (a.Length > 0 ? ":" + string.Join(",", a) : "")));
        _util = new FakeUtil(_trace);
        _gm = new GameObject("GameManager").AddComponent<GameManager>();
        _gm.util = _util;
        // The manager and its message center share one FakeUtil, so requests from either end up in
        // the same Sent list.
        _gm.innerMessageCenter = new InnerMessageCenter(_util);
        _gm.innerMessageCenter.Reports!.Open(_util.GetUserID()); // logged in: reports leave the outbox at once
        _gm.InitAds();
    }

    /// <summary>
    /// Attribution uploads are written with their two arguments, so "UploadNoOrginc:0,net" means
    /// is_organic 0 and media source net. Other requests appear as their bare URL.
    /// </summary>
    private IEnumerable<string> Sent => _util.Sent.Select(s => s.url + (s.url == RequestUrl.UploadNoOrginc ? ":" + s.args["is_organic"] + "," + s.args["media_source"] : ""));

    /// <summary>
    /// Expected values are joined with "|" in the order they occurred. Of the completed videos only
    /// healthAd sends a request. A broken one tracks and sends nothing, shows the notice and,
    /// except for none, issues one more command that ends its panel's wait.
    /// </summary>
    [Theory]
    [InlineData(ADType.healthAd, true, "", "ball_add_ad_complete", "watchVideoAddHealth")]
    [InlineData(ADType.oncemore, true, "SlotsOncemore_Over", "om_ad_complete", "")]
    [InlineData(ADType.perfect, true, "", "perfect_ad_complete", "")]
    [InlineData(ADType.turntable, true, "StartTurnTableRoll", "turntable_ad_complete", "")]
    [InlineData(ADType.none, true, "", "", "")]
    [InlineData(ADType.healthAd, false, "ShowNotice:not finished|GlobalLoading:False", "", "")]
    [InlineData(ADType.oncemore, false, "ShowNotice:not finished|SlotsOncemore_Interrupt", "", "")]
    [InlineData(ADType.perfect, false, "ShowNotice:not finished|GlobalLoading:False", "", "")]
    [InlineData(ADType.turntable, false, "ShowNotice:not finished|StartTurnTableRoll_Interupt", "", "")]
    [InlineData(ADType.none, false, "ShowNotice:not finished", "", "")]
    public void A_finished_video_pays_what_its_panel_offered_and_a_broken_one_only_undoes_the_wait(ADType type, bool result, string ui, string tracked, string sent)
    {
        _gm.OnPlayRewardVideoResult(type, result);
        Assert.Equal(ui, string.Join("|", _ui));
        Assert.Equal(tracked, string.Join("|", _util.Tracked));
        Assert.Equal(sent, string.Join("|", _util.Sent.Select(s => s.url)));
        if (sent.Length > 0) Assert.True(ReportId.IsWellFormed(_util.Sent[0].args[ReportId.Param]));
    }

    [Fact]
    public void A_ball_grant_waiting_behind_a_report_that_cannot_get_through_does_not_keep_the_cover_up()
    {
        var center = _gm.innerMessageCenter!;
        center.UploadUserMoneyInfo("0.01", "10", "0", "0", "0", false, "0");
        // The report has already left, because the constructor opened the outbox for this user.
        var (url, args) = Assert.Single(_util.Sent);
        // The failure carries the id the request was sent with, which ties it to the entry still
        // in the outbox.
        center.DealFailureMessage(new OrvanRequestMsg(url) { reportId = args[ReportId.Param], code = -1, message = "Network error" });
        UIManager.CallUICmd(UICommands.GlobalLoading, true); // the get-ball panel's cover as its video starts
        _gm.OnPlayRewardVideoResult(ADType.healthAd, true);
        // Clears the commands recorded so far, so the GlobalLoading:False expected below can only
        // come from the retry or its failure.
        _ui.Clear();

        // The round's report is tried again and fails again: the grant behind it has not been sent.
        _host.RunSeconds(1.1f);
        // One first attempt and one retry of the same report; a grant sent out of turn would make
        // this three.
        Assert.Equal(2, _util.Sent.Count);
        center.DealFailureMessage(new OrvanRequestMsg(url) { reportId = args[ReportId.Param], code = -1, message = "Network error" });
        Assert.Contains("GlobalLoading:False", _ui);
        // The grant stays written down, and goes when the server answers again.
        Assert.Contains(center.Reports!.Outbox.Entries, e => e.Url == RequestUrl.watchVideoAddHealth);

        // Any other failure leaves no cover to take down.
        _ui.Clear();
        // With the grant removed only the money report is left, so its next failure has no video
        // cover to release.
        center.Reports.Outbox.Remove(center.Reports.Outbox.Entries.Single(e => e.Url == RequestUrl.watchVideoAddHealth));
        // Runs longer than the 1.1 s used after the first failure, to leave time for another retry
        // after the second one.
        _host.RunSeconds(2.1f);
        var (u3, a3) = _util.Sent[^1];
        center.DealFailureMessage(new OrvanRequestMsg(u3) { reportId = a3[ReportId.Param], code = -1, message = "Network error" });
        Assert.DoesNotContain("GlobalLoading:False", _ui);
    }

    /// <summary>
    /// With server value "-1" the device result is uploaded whatever it is, and error counts as
    /// organic (1). With "1" only a noOrganic device result is uploaded. With "0" and "2" nothing
    /// is sent. The kept result is noOrganic only for "0", even where the upload itself reports 0.
    /// </summary>
    [Theory]
    [InlineData("-1", AppsFlyerResult.noOrganic, "UploadNoOrginc:0,net", AppsFlyerResult.organic)]
    [InlineData("-1", AppsFlyerResult.organic, "UploadNoOrginc:1,net", AppsFlyerResult.organic)]
    [InlineData("-1", AppsFlyerResult.error, "UploadNoOrginc:1,net", AppsFlyerResult.organic)]
    [InlineData("0", AppsFlyerResult.organic, "", AppsFlyerResult.noOrganic)]
    [InlineData("1", AppsFlyerResult.noOrganic, "UploadNoOrginc:0,net", AppsFlyerResult.organic)]
    [InlineData("1", AppsFlyerResult.organic, "", AppsFlyerResult.organic)]
    [InlineData("2", AppsFlyerResult.noOrganic, "", AppsFlyerResult.organic)]
    public void The_device_attribution_is_reconciled_once_with_the_servers(string server, AppsFlyerResult device, string sent, AppsFlyerResult kept)
    {
        _gm.CheckServerAppsflyerResult(server);
        _gm.OnAppsFlyerConversitionResult(device, "net");
        // The handlers only store their values; the decision is made in the next frame.
        _host.Step();
        Assert.Equal(sent, string.Join("|", Sent));
        Assert.Equal(kept, _gm.appsflyerResult);
        // Works in both directions: the command must appear for "0" and must be absent for the
        // other server values.
        Assert.Equal(server == "0", _ui.Contains(nameof(UICommands.UpdateNoOrgincResult)));
    }

    [Fact]
    public void A_result_before_the_login_waits_for_it_and_one_after_is_decided_the_next_frame()
    {
        _gm.OnAppsFlyerConversitionResult(AppsFlyerResult.noOrganic, "net");
        // Several frames pass with only the device result known, which shows that it is held and
        // not sent without the server's value.
        _host.Run(5);
        Assert.Empty(_util.Sent);
        _gm.CheckServerAppsflyerResult("-1");
        // The server's value completes the pair, but the upload still waits for the step that
        // follows.
        Assert.Empty(_util.Sent);
        _host.Step();
        Assert.Equal("UploadNoOrginc:0,net", string.Join("|", Sent));

        // Only the first result counts.
        _gm.OnAppsFlyerConversitionResult(AppsFlyerResult.organic, "other");
        _host.Run(3);
        Assert.Single(_util.Sent);
    }

    /// <summary>
    /// Here the server's value comes first, the reverse of the test above, and the device result
    /// still waits one frame.
    /// </summary>
    [Fact]
    public void A_result_after_the_login_is_decided_in_the_next_frame()
    {
        _gm.CheckServerAppsflyerResult("1");
        _gm.OnAppsFlyerConversitionResult(AppsFlyerResult.noOrganic, "net");
        Assert.Empty(_util.Sent);
        _host.Step();
        Assert.Equal("UploadNoOrginc:0,net", string.Join("|", Sent));
    }
}
