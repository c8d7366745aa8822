/*
 * Checks the form-encoded requests that BackStageAnalytics sends to the statistics server and what
 * it does with the ad worth reply. A fake bridge supplies the device's ids and records the calls
 * made to it, while NetWorld's fake transport captures the requests. Some tests start the
 * component and run game time; others call its static methods directly. Sending happens on
 * workers, so a test waits with UntilSeen or UntilQueued before it looks at the result.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Net;

namespace Marlow.Game.Tests.Net;

public sealed class AnalyticsTests : IDisposable
{
    private readonly NetWorld _net = new();
    private readonly FakeBridge _bridge = new()
    {
        Answers =
        {
            [OrvanUtils.ACTION_RETSTR_IS_GAID_GOT] = "N",
            [OrvanUtils.ACTION_RETSTR_GET_APPFLYER_ID] = "af-1",
            [OrvanUtils.ACTION_RETSTR_GET_PACKAGENAME] = "com.test.marlow",
        },
    };

    public AnalyticsTests()
    {
        OrvanUtils.Bridge = _bridge;
        BackStageAnalytics.domain = "http://stats.test";
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Takes the text before each pair's first "=", in sending order, so "idfa=" gives "idfa". A
    /// pair without "=" would make the slice throw.
    /// </summary>
    private static string[] Keys(string body) => body.Split('&').Select(p => p[..p.IndexOf('=')]).ToArray();

    private void StartAnalytics() => new GameObject("analytics").AddComponent<BackStageAnalytics>();

    [Fact]
    public void A_known_advertising_id_goes_with_the_first_contact_at_once()
    {
        _bridge.Answer(OrvanUtils.ACTION_RETSTR_GET_GAID, "gaid-9");
        // Overrides the "N" set up for the class, so the first frame already finds the id.
        _bridge.Answer(OrvanUtils.ACTION_RETSTR_IS_GAID_GOT, "Y");
        StartAnalytics();
        _net.Host.Step();
        _net.UntilSeen(1);
        var seen = Assert.Single(_net.Transport.Seen);
        Assert.Equal("http://stats.test/api/login", seen.Uri.ToString());
        Assert.Equal(["af_id", "bundle_id", "timestamp", "idfa", "version"], Keys(seen.Body));
        Assert.StartsWith("af_id=af-1&bundle_id=com.test.marlow&timestamp=", seen.Body);
        Assert.EndsWith("&idfa=gaid-9&version=15", seen.Body);
        Assert.Null(seen.Authorization);
        Assert.Equal("gaid-9", BackStageAnalytics.idfa);
        // The stamp is the third pair, and "timestamp=" is 10 characters long, so the slice leaves
        // the digits.
        var stamp = long.Parse(seen.Body.Split('&')[2][10..]);
        Assert.InRange(stamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void Without_an_advertising_id_the_first_contact_waits_ten_seconds_and_goes_with_what_there_is()
    {
        StartAnalytics();
        _net.Host.RunSeconds(9.9f);
        // Game time does not wait for the workers, so this short real pause lets a request sent
        // too early show up.
        Thread.Sleep(50);
        Assert.Empty(_net.Transport.Seen);
        // The total is now 10.1 s, past the ten-second limit. The request goes out with an empty
        // idfa after the bridge has been asked ten times.
        _net.Host.RunSeconds(0.2f);
        _net.UntilSeen(1);
        Assert.EndsWith("&idfa=&version=15", Assert.Single(_net.Transport.Seen).Body);
        Assert.Equal(10, _bridge.Asked(OrvanUtils.ACTION_RETSTR_IS_GAID_GOT));
    }

    [Fact]
    public void The_worth_in_the_ad_worth_reply_goes_to_revenue_tracking_with_the_ad_type()
    {
        _net.Transport.Answer = _ => FakeTransport.Reply("{\"code\":0,\"data\":{\"worth\":\"0.0123\"}}");
        BackStageAnalytics.AdWorth("pelto_network", "pelto", ADType.turntable, 0);
        // The reply is handled on the main thread: it is queued first, and the next Step passes
        // the worth to the bridge. Checking before that Step would find no call.
        _net.UntilQueued(1);
        _net.Host.Step();
        Assert.Contains($"{OrvanUtils.ACTION_VOID_TRACK_REVENUE}:5;0.0123", _bridge.Calls);
        var seen = Assert.Single(_net.Transport.Seen);
        Assert.Equal(["af_id", "bundle_id", "timestamp", "network_id", "ad_source", "type", "revenue", "idfa"], Keys(seen.Body));
        Assert.Contains("&network_id=pelto_network&ad_source=pelto&type=5&revenue=0&idfa=", seen.Body);
    }

    /// <summary>
    /// The cases are a missing worth, one that is not a number, one outside "data", and a body that
    /// is not JSON. None of them may throw or reach the bridge.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"data\":{\"worth\":\"lots\"}}")]
    [InlineData("{\"worth\":1}")]
    [InlineData("<html>")]
    public void An_ad_worth_reply_without_a_worth_tracks_nothing(string body)
    {
        BackStageAnalytics.HandleAdWorthReply(ADType.healthAd, body);
        Assert.Empty(_bridge.Commands);
    }

    [Fact]
    public void An_ab_group_sends_only_the_test_keys_it_has_in_their_fixed_order()
    {
        // The dictionary lists the group first, yet the request must carry number, name and group
        // in that order.
        BackStageAnalytics.UploadABTestTags(new Dictionary<string, string> { ["test_group"] = "B", ["test_no"] = "002", ["test_name"] = "perfect" });
        _net.UntilSeen(1);
        var seen = Assert.Single(_net.Transport.Seen);
        Assert.Equal("http://stats.test/api/ab_test_tag", seen.Uri.ToString());
        Assert.Equal(["af_id", "bundle_id", "timestamp", "test_no", "test_name", "test_group"], Keys(seen.Body));
    }
}
