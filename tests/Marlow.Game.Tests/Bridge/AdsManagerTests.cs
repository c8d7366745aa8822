/*
 * Exercises AdsManager by playing the native side: tests send callback strings to OrvanUtils and
 * watch the results that come out as events on the facade and as requests on the fake transport. A
 * rewarded video runs from PlayHigherRewarded through its callbacks to one result, with a ticket
 * request and, if it paid, impression reports. Conversion data takes the same callback route and
 * ends in an attribution event. The constructor wires all of this up before each test, and Dispose
 * tears the net world down.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Game.Tests.Net;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Bridge;

/// <summary>The ad manager on the facade's object, with the fake transport catching what it reports.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly NetWorld _net = new();
    private readonly AdsManager _ads;
    private readonly List<(ADType type, bool result)> _videos = new();
    private readonly List<(AppsFlyerResult result, string source)> _attributions = new();

    public AdsManagerTests()
    {
        // The domain is set before the manager exists, so no report can be addressed without it.
        BackStageAnalytics.domain = "http://stats.test";
        _ads = _net.Util.GameObject.AddComponent<AdsManager>();
        _ads.messageCenter = new InnerMessageCenter(_net.Util);
        _ads.messageCenter.Reports!.Open("empty"); // logged in: reports leave the outbox at once
        // Both events are collected in lists so that tests can prove a result came exactly once,
        // or not at all.
        _net.Util.OnPlayRewardVideoResult += (t, r) => _videos.Add((t, r));
        _net.Util.OnAppsFlyerConversitionResult += (r, s) => _attributions.Add((r, s));
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Joins tag, value and action number with the separator the receiver splits on, for example
    /// 0#$#pelto#$#101.
    /// </summary>
    private static string Callback(string tag, string value, int action) => tag + "#$#" + value + "#$#" + action;

    /// <summary>
    /// Splits a form body into its fields. The limit of 2 keeps any further equals sign inside the
    /// value; values are not URL-decoded, and a repeated key throws.
    /// </summary>
    private static Dictionary<string, string> Form(string body) =>
        body.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// The number at the end of the key is the ADType: 5 is turntable and 2 is healthAd, while a
    /// key without a number gives none. Action 101 carries the reward and 102 the close, so leaving
    /// out 101 is what turns the result false.
    /// </summary>
    [Theory]
    [InlineData("playRewardVideo_5", true, ADType.turntable, true)]
    [InlineData("playRewardVideo_2", false, ADType.healthAd, false)]
    [InlineData("playRewardVideo", true, ADType.none, true)]
    public void A_video_pays_only_when_its_reward_came_before_the_close_and_then_its_impression_is_reported(
        string key, bool rewarded, ADType type, bool result)
    {
        OrvanUtils.PlayHigherRewarded(key, false, "unit");
        OrvanUtils.Native_Callback(Callback("0", "pelto", 100));
        if (rewarded) OrvanUtils.Native_Callback(Callback("0", "pelto", 101));
        OrvanUtils.Native_Callback(Callback("0", "pelto", 102));

        Assert.Equal((type, result), Assert.Single(_videos));
        // The video's start asked for its ticket, first; the reward names it.
        _net.UntilSeen(1);
        var ticket = Form(_net.Transport.Seen.First().Body);
        Assert.Equal("/api/ad/ticket", _net.Transport.Seen.First().Path);
        Assert.Equal(((int)type).ToString(), ticket["type"]);
        // The ticket sent must be the one the manager remembers for this type, since the later
        // reward refers to it.
        Assert.Equal(_ads.TicketOf(type), ticket["ticket"]);
        Assert.True(ReportId.IsWellFormed(ticket["ticket"]));
        if (!rewarded)
        {
            // Something that must not happen cannot be waited for, so a short pause gives a
            // wrongly sent report time to turn up.
            Thread.Sleep(50);
            Assert.Single(_net.Transport.Seen);
            return;
        }
        _net.UntilSeen(2);
        var worth = Form(_net.Transport.Seen.Single(s => s.Path == "/api/ad_worth").Body);
        // This path has no revenue figure, so 0 is reported, and the network id is built from the
        // source the callback named.
        Assert.Equal(("pelto_network", "pelto", ((int)type).ToString(), "0"), (worth["network_id"], worth["ad_source"], worth["type"], worth["revenue"]));
        // The impression waits in the outbox behind the ticket, which this fake server never answers.
        var upload = _ads.messageCenter!.Reports!.Outbox.Entries.Single(e => e.Url == RequestUrl.watchVideoUpload).Args;
        Assert.Equal(("pelto", "pelto_network", ((int)type).ToString()), (upload["ad_source"], upload["network_id"], upload["type"]));
        Assert.True(ReportId.IsWellFormed(upload[ReportId.Param]));
    }

    /// <summary>
    /// All three fields are needed and the revenue must be above zero. Text that is not JSON, or is
    /// empty, counts as no data and must not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"network_placement_id\":\"p-1\",\"network_name\":\"netA\",\"publisher_revenue\":0.0021}", true)]
    [InlineData("{\"network_placement_id\":\"p-1\",\"network_name\":\"netA\",\"publisher_revenue\":0}", false)]
    [InlineData("{\"network_name\":\"netA\",\"publisher_revenue\":0.5}", false)]
    [InlineData("{\"network_placement_id\":\"p-1\",\"publisher_revenue\":0.5}", false)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    public void Mediation_impression_data_is_reported_only_with_a_placement_a_network_and_a_revenue(string value, bool reported)
    {
        // Called directly, without a video, so no ticket is requested. The outbox is therefore not
        // held up and both reports reach the transport, unlike in the video test above.
        _ads.BackStageAsync(value, "playRewardVideo_3", AdsManager.MediationTag, ADType.oncemore);
        if (!reported)
        {
            Thread.Sleep(50);
            Assert.Empty(_net.Transport.Seen);
            return;
        }
        _net.UntilSeen(2);
        var worth = Form(_net.Transport.Seen.Single(s => s.Path == "/api/ad_worth").Body);
        Assert.Equal(("p-1", "netA", "3", "0.0021"), (worth["network_id"], worth["ad_source"], worth["type"], worth["revenue"]));
        var upload = Form(_net.Transport.Seen.Single(s => s.Path == "/api/ad/watch_ad").Body);
        Assert.Equal(("netA", "p-1", "3"), (upload["ad_source"], upload["network_id"], upload["type"]));
    }

    [Fact]
    public void Unreadable_impression_data_still_lets_the_video_pay()
    {
        OrvanUtils.PlayHigherRewarded("playRewardVideo_2", false, "unit");
        OrvanUtils.Native_Callback(Callback("1", "", 101));
        // The close carries the broken data, but the reward already came with 101, so the result
        // must still be true.
        OrvanUtils.Native_Callback(Callback("1", "{broken", 102));
        Assert.Equal((ADType.healthAd, true), Assert.Single(_videos));
    }

    /// <summary>
    /// Tag 0 means the lookup failed, whatever the value says. The status is compared with its
    /// case: "Organic" counts as organic, but "organic" does not. The last row shows a media source
    /// that makes the result organic without any status.
    /// </summary>
    [Theory]
    [InlineData("0", "anything", AppsFlyerResult.error, "")]
    [InlineData("1", "{\"af_status\":\"Non-organic\",\"media_source\":\"some_network\"}", AppsFlyerResult.noOrganic, "some_network")]
    [InlineData("1", "{\"af_status\":\"organic\"}", AppsFlyerResult.noOrganic, "")]
    [InlineData("1", "{\"af_status\":\"Organic\"}", AppsFlyerResult.organic, "")]
    [InlineData("1", "{\"media_source\":\"Apple Search Ads\"}", AppsFlyerResult.organic, "Apple Search Ads")]
    public void Conversion_data_decides_organic_or_not(string tag, string value, AppsFlyerResult result, string source)
    {
        OrvanUtils.Native_Callback(Callback(tag, value, 14));
        Assert.Equal((result, source), Assert.Single(_attributions));
    }

    /// <summary>
    /// A readable object without a status, an array and plain garbage all have to end in silence:
    /// neither an event nor the error result, which belongs to tag 0.
    /// </summary>
    [Theory]
    [InlineData("{\"media_source\":\"some_network\"}")]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    [InlineData("garbage")]
    public void Conversion_data_without_a_status_raises_no_result(string value)
    {
        OrvanUtils.Native_Callback(Callback("1", value, 14));
        Assert.Empty(_attributions);
    }

    [Fact]
    public void An_ad_manager_made_on_another_object_finds_the_facade_on_the_bridge_receiver()
    {
        // The constructor's manager goes first, and at once, or both managers would answer the
        // same callbacks and the single results below would be doubled.
        EngineObject.DestroyImmediate(_ads);
        // This object carries no facade of its own, so util can only have been found on the
        // receiver.
        var elsewhere = new GameObject("Ads").AddComponent<AdsManager>();
        Assert.Same(_net.Util, elsewhere.util);

        OrvanUtils.PlayHigherRewarded("playRewardVideo_3", false, "unit");
        OrvanUtils.Native_Callback(Callback("0", "pelto", 101));
        OrvanUtils.Native_Callback(Callback("0", "pelto", 102));
        OrvanUtils.Native_Callback(Callback("0", "", 14));
        Assert.Equal((ADType.oncemore, true), Assert.Single(_videos));
        Assert.Equal(AppsFlyerResult.error, Assert.Single(_attributions).result);
    }

    [Fact]
    public void The_ad_units_of_the_login_are_the_ones_the_next_video_asks_for()
    {
        // The fake bridge gives Y to calls it has no set answer for, so the video counts as
        // available and PlayRewardVideoAds returns true.
        var bridge = new FakeBridge { Unanswered = "Y" };
        OrvanUtils.Bridge = bridge;
        // Until a login supplies its own units, the ones from the client settings apply.
        Assert.Equal(ClientSettings.Current.AdUnitRewarded, _ads.MopubRewardVideoID);
        _net.Util.SetAdsManagerVideoID("login-rewarded", "login-inter");
        Assert.True(_net.Util.PlayRewardVideoAds(ADType.healthAd, false));
        // Both bridge calls, first 109 and then 110, must carry the login's unit; a change in only
        // one of them would ask about one unit and play another.
        Assert.Equal(["109:N;login-rewarded", "110:N;login-rewarded"], bridge.Calls);
        Assert.Equal("playRewardVideo_2", OrvanUtils.LastKey);
        Assert.Equal("login-inter", _ads.MopubInterVideoID);
    }
}
