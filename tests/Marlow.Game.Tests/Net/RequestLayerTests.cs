/*
 * Covers the way of a request from its parameters to its reply event: sorting and signing, method,
 * path and token, reading the envelope, and handing replies to the main thread. Most tests send
 * through NetWorld, whose fake transport records what was sent and returns a chosen answer.
 * Workers only queue a reply; the success or failure event is raised when a frame is stepped, so
 * tests wait in real time for the queue and then step. The remaining tests check the helpers for
 * hashing, time stamps, delayed resends and log masking.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Tests.Net;

public sealed class RequestLayerTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Computes the hash apart from the game's own helper, so an error there cannot hide in the
    /// expected value. Signatures use these lower-case digits.
    /// </summary>
    private static string Sha1Hex(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    private static Dictionary<string, string> Pairs(string form) =>
        form.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public void The_parameter_string_is_sorted_whatever_the_insertion_order_and_empty_for_no_parameters()
    {
        var a = new Dictionary<string, string> { ["version"] = "15", ["bundle_id"] = "b" };
        var b = new Dictionary<string, string> { ["bundle_id"] = "b", ["version"] = "15" };
        Assert.Equal("bundle_id=b&version=15", OrvanTools.AppendAllArgs(a));
        Assert.Equal("bundle_id=b&version=15", OrvanTools.AppendAllArgs(b));
        Assert.Equal("", OrvanTools.AppendAllArgs(new Dictionary<string, string>()));
        // Ordinal order: upper case before lower case, "_" between them.
        Assert.Equal("B=1&_=2&a=3", OrvanTools.AppendAllArgs(new Dictionary<string, string> { ["a"] = "3", ["_"] = "2", ["B"] = "1" }));
        // The helper returns upper-case digits, so its result cannot be compared with a signature
        // as it stands.
        Assert.Equal(Sha1Hex("abc").ToUpperInvariant(), OrvanTools.Sha1("abc"));
    }

    [Fact]
    public void A_guest_login_is_signed_over_the_empty_token_the_sorted_parameters_and_the_key()
    {
        // The signed text is token, sorted parameters, key. With an empty token it simply starts
        // at bundle_id, even though version was inserted first.
        var signed = OrvanUtil.SignedArgs("", new Dictionary<string, string> { ["version"] = "15", ["bundle_id"] = "b" }, NetWorld.Key);
        Assert.Equal(Sha1Hex("bundle_id=b&version=15" + NetWorld.Key), signed["signature"]);
    }

    [Fact]
    public void Values_with_ampersand_and_equals_are_signed_and_sent_byte_for_byte()
    {
        _net.Util.SetAuthorization("tok");
        var args = new Dictionary<string, string> { ["media_source"] = "a&b=c", ["is_organic"] = "1=1&" };
        _net.Roundtrip(RequestUrl.UploadNoOrginc, args);

        var seen = Assert.Single(_net.Transport.Seen);
        // Nothing is percent-encoded. The value "1=1&" followed by the joining ampersand gives the
        // double one, and the signature is taken over this same raw text, so encoding just the
        // body would make the two differ.
        const string unsigned = "is_organic=1=1&&media_source=a&b=c";
        var signature = Sha1Hex("tok" + unsigned + NetWorld.Key);
        Assert.Equal("is_organic=1=1&&media_source=a&b=c&signature=" + signature, seen.Body);
        Assert.Equal("tok", seen.Authorization);
    }

    /// <summary>
    /// A token is stored for every row, yet the version check and the guest login must go out
    /// without it, both in the header and in the signed text.
    /// </summary>
    [Theory]
    [InlineData(RequestUrl.checkVersion, "GET", "/api/upgrade/check", false)]
    [InlineData(RequestUrl.guestLogin, "POST", "/api/user/guest", false)]
    [InlineData(RequestUrl.oldLogin, "POST", "/api/user/auto_login", true)]
    [InlineData(RequestUrl.getConfig, "POST", "/api/config/get", true)]
    [InlineData(RequestUrl.watchVideoAddHealth, "POST", "/api/ad/add_healthy_by_watch_ad", true)]
    [InlineData(RequestUrl.AddSpinTime, "POST", "/api/slots/add_key", true)]
    [InlineData(RequestUrl.TurntableFree, "POST", "/api/turntable/close", true)]
    [InlineData(RequestUrl.WithdrawHistory, "POST", "/api/cash/apply_history", true)]
    public void Each_request_goes_to_its_path_with_its_method_and_only_token_rows_carry_the_stored_token(
        RequestUrl url, string method, string path, bool sendsToken)
    {
        _net.Util.SetAuthorization("stored-token");
        _net.Roundtrip(url, new Dictionary<string, string> { ["version"] = "15", ["bundle_id"] = "b" });

        var seen = Assert.Single(_net.Transport.Seen);
        Assert.Equal(method, seen.Method.Method);
        Assert.Equal(path, seen.Path);
        // This is checked for the GET row too, so that request must also carry a content object
        // with its header.
        Assert.Equal("application/x-www-form-urlencoded;charset=utf-8", seen.ContentType);
        // A GET puts the signed form into the query string, a POST into the body.
        var form = method == "GET" ? seen.Query : seen.Body;
        var token = sendsToken ? "stored-token" : "";
        Assert.Equal(sendsToken ? "stored-token" : null, seen.Authorization);
        // The signature covers only the other parameters, but is then sorted in among them:
        // ordinal order puts it between bundle_id and version.
        Assert.Equal("bundle_id=b&signature=" + Sha1Hex(token + "bundle_id=b&version=15" + NetWorld.Key) + "&version=15", form);
    }

    [Fact]
    public void Codes_outside_the_table_send_nothing_and_the_ab_report_goes_to_analytics()
    {
        BackStageAnalytics.domain = "http://stats.test";
        _net.Util.SendRequestMessage(new OrvanRequestMsg((RequestUrl)77), new Dictionary<string, string>());
        _net.Util.SendRequestMessage(new OrvanRequestMsg(RequestUrl.uploadBackStageABTestTag),
            new Dictionary<string, string> { ["test_no"] = "002", ["test_name"] = "perfect" });
        _net.UntilSeen(1);
        // One request has arrived; the pause gives a second, unwanted one time to show up before
        // Single counts them.
        Thread.Sleep(50);
        var seen = Assert.Single(_net.Transport.Seen);
        Assert.Equal("http://stats.test/api/ab_test_tag", seen.Uri.ToString());
        // The analytics report goes to its own domain and is sent unsigned.
        Assert.DoesNotContain("signature", seen.Body);
    }

    /// <summary>
    /// Only the cash-out request yields the server address plus its path; the other rows get an
    /// empty string and not an exception.
    /// </summary>
    [Theory]
    [InlineData(RequestUrl.webCashout, NetWorld.Server + "/api/withdraw/verify")]
    [InlineData(RequestUrl.checkVersion, "")]
    [InlineData(RequestUrl.getConfig, "")]
    [InlineData(RequestUrl.uploadBackStageABTestTag, "")]
    public void GetAPI_names_only_the_cash_out_address(RequestUrl url, string expected) => Assert.Equal(expected, _net.Util.GetAPI(url));

    [Fact]
    public void A_success_fills_data_tag_and_time_and_a_refusal_fills_code_message_tag_and_time()
    {
        // One function serves both requests and tells them apart by path: the guest login gets
        // code 0, the automatic login gets a refusal.
        _net.Transport.Answer = r => FakeTransport.Reply(r.Path.EndsWith("guest")
            ? "{\"code\":0,\"message\":\"ignored\",\"data\":{\"a\":1},\"tag\":{\"t\":2},\"time\":1700000000}"
            : "{\"code\":\"4012\",\"message\":\"bad token\",\"data\":{\"a\":1},\"tag\":[1],\"time\":\"77\"}");

        var ok = _net.Roundtrip(RequestUrl.guestLogin);
        // The event hands over the very object that was sent, so a caller can match a reply by
        // reference.
        Assert.Same(ok, Assert.Single(_net.Successes));
        Assert.Equal(0, ok.code);
        // The reply did hold a message, but on success it is not copied.
        Assert.Null(ok.message);
        Assert.Equal("{\"a\":1}", ok.data!.ToJsonString());
        Assert.Equal("{\"t\":2}", ok.tag!.ToJsonString());
        // The time arrives as a number here and as a string below; both end up as text.
        Assert.Equal("1700000000", ok.time);

        var refused = _net.Roundtrip(RequestUrl.oldLogin);
        Assert.Same(refused, Assert.Single(_net.Failures));
        // The code came as the string "4012" and is read like a number.
        Assert.Equal(4012, refused.code);
        Assert.Equal("bad token", refused.message);
        // The refusal carried data as well; it is left out so that nobody acts on it.
        Assert.Null(refused.data);
        Assert.Equal("77", refused.time);
    }

    /// <summary>
    /// The fourth row lacks the tag, which is refused, although a tag that is present and null is
    /// accepted. The last three rows have a valid body, so the status alone decides, and 204 is
    /// turned down although HTTP counts it as a success.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.OK)]
    [InlineData("not json", HttpStatusCode.OK)]
    [InlineData("[1,2]", HttpStatusCode.OK)]
    [InlineData("{\"code\":0,\"data\":{},\"time\":\"1\"}", HttpStatusCode.OK)]
    [InlineData("{\"code\":0.5,\"data\":{},\"tag\":null,\"time\":\"1\"}", HttpStatusCode.OK)]
    [InlineData("{\"code\":0,\"data\":{},\"tag\":null,\"time\":\"1\"}", HttpStatusCode.NoContent)]
    [InlineData("{\"code\":0,\"data\":{},\"tag\":null,\"time\":\"1\"}", HttpStatusCode.InternalServerError)]
    [InlineData("{\"code\":0,\"data\":{},\"tag\":null,\"time\":\"1\"}", HttpStatusCode.NotFound)]
    public void An_unreadable_reply_or_a_bad_status_is_a_transport_failure(string body, HttpStatusCode status)
    {
        _net.Transport.Answer = _ => FakeTransport.Reply(body, status);
        var msg = _net.Roundtrip(RequestUrl.getConfig);
        Assert.Same(msg, Assert.Single(_net.Failures));
        Assert.Empty(_net.Successes);
        Assert.Equal(-1, msg.code);
        // No server text can be relied on here, so the message comes from the game's own text
        // table.
        Assert.Equal(TextGetter.Get(30005), msg.message);
    }

    [Fact]
    public void A_refused_connection_is_a_transport_failure()
    {
        // The exception is thrown inside the transport and must reach the game as a failure event,
        // with the same code and text as an unreadable reply.
        _net.Transport.Answer = _ => throw new HttpRequestException("connection refused");
        var msg = _net.Roundtrip(RequestUrl.checkVersion);
        Assert.Equal(-1, Assert.Single(_net.Failures).code);
        Assert.Equal(TextGetter.Get(30005), msg.message);
    }

    [Fact]
    public void Two_replies_that_arrive_in_one_frame_are_delivered_in_two_frames_in_arrival_order()
    {
        var first = new OrvanRequestMsg(RequestUrl.AddSpinTime);
        var second = new OrvanRequestMsg(RequestUrl.TurntableFree);
        _net.Util.SendRequestMessage(first, new Dictionary<string, string>());
        // Waiting for the first reply before sending the second request fixes the order of
        // arrival.
        _net.UntilQueued(1);
        _net.Util.SendRequestMessage(second, new Dictionary<string, string>());
        _net.UntilQueued(2);

        // A step handles one queued reply only, so the second stays queued until the next frame.
        _net.Host.Step();
        Assert.Equal(new[] { first }, _net.Successes);
        _net.Host.Step();
        Assert.Equal(new[] { first, second }, _net.Successes);
    }

    [Fact]
    public void Replies_that_come_back_in_the_other_order_are_handled_in_the_order_their_requests_were_sent()
    {
        // The first request's answer is held back until the second's has come in.
        using var hold = new ManualResetEventSlim();
        // Keeps the old function in a local; calling the property from inside the new one would
        // make it call itself without end.
        var answer = _net.Transport.Answer;
        _net.Transport.Answer = seen =>
        {
            // The time limit frees the worker even if the test fails before it sets the event.
            if (seen.Path.EndsWith("/slots/add_key", StringComparison.Ordinal)) hold.Wait(TimeSpan.FromSeconds(10));
            return answer(seen);
        };
        var first = new OrvanRequestMsg(RequestUrl.AddSpinTime);
        var second = new OrvanRequestMsg(RequestUrl.TurntableFree);
        _net.Util.SendRequestMessage(first, new Dictionary<string, string>());
        _net.Util.SendRequestMessage(second, new Dictionary<string, string>());
        // This reply is the second request's, as the first is still held. It already counts as
        // queued, though its turn comes only after the first.
        _net.UntilQueued(1);
        hold.Set();
        _net.UntilQueued(2);

        _net.Host.Step();
        Assert.Equal(new[] { first }, _net.Successes);
        _net.Host.Step();
        Assert.Equal(new[] { first, second }, _net.Successes);
    }

    [Fact]
    public void A_task_posted_with_no_queue_is_logged_and_dropped()
    {
        // The test compares with this starting value, so errors logged earlier do not matter.
        var errors = _net.World.Log.ErrorCount;
        _net.Queue.Dispose();
        var ran = false;
        MainThread.PostTask(null, _ => ran = true);
        // Two frames give the task a chance to run if it had been kept somewhere.
        _net.Host.Run(2);
        Assert.False(ran);
        Assert.Equal(errors + 1, _net.World.Log.ErrorCount);
    }

    [Fact]
    public void Resend_runs_the_action_once_three_seconds_later()
    {
        var runs = 0;
        _net.Util.Resend(() => runs++);
        // 2.9 seconds is just short of the delay and 0.2 more takes it to 3.1. The six seconds
        // after that would hold two more runs if the action repeated.
        _net.Host.RunSeconds(2.9f);
        Assert.Equal(0, runs);
        _net.Host.RunSeconds(0.2f);
        Assert.Equal(1, runs);
        _net.Host.RunSeconds(6f);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// 1709294400 is noon on that day in UTC, and it is expected whatever the machine's time zone,
    /// so the local clock reading is counted as if it were UTC. At 500 ms the half goes up to
    /// 1709294401; rounding to even would give 1709294400.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 1, 12, 0, 0, 0, 1709294400L)]
    [InlineData(2024, 3, 1, 12, 0, 0, 499, 1709294400L)]
    [InlineData(2024, 3, 1, 12, 0, 0, 500, 1709294401L)]
    public void The_request_timestamp_counts_local_wall_clock_seconds_rounded(int y, int mo, int d, int h, int mi, int s, int ms, long expected)
    {
        OrvanUtil.LocalNow = () => new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Local);
        Assert.Equal(expected.ToString(), _net.Util.GetTimeStamp());
    }

    [Fact]
    public void Unix_time_of_the_analytics_client_is_utc_rounded_down()
    {
        // The 999 ms are dropped, where the request time stamp would round up.
        Assert.Equal(1709294400L, Common.ConvertToUnixTimestamp(new DateTime(2024, 3, 1, 12, 0, 0, 999, DateTimeKind.Utc)));
        var local = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Local);
        // A local time is converted to UTC first, so here the result does depend on the machine's
        // time zone.
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeSeconds(), Common.ConvertToUnixTimestamp(local));
    }

    [Fact]
    public void The_login_token_never_reaches_the_log()
    {
        var lines = new List<string>();
        _net.World.Log.AddSink(new ListSink(lines));
        // The key has a capital A, so masking must not depend on the case of the name.
        _net.Transport.Answer = _ => FakeTransport.Reply("{\"code\":0,\"data\":{\"user_id\":7,\"Authorization\":\"s3cr3t-t0k3n\"},\"tag\":null,\"time\":\"1\"}");
        // The old token contains the same piece of text as the new one, so a single search covers
        // both the one sent and the one received.
        _net.Util.SetAuthorization("0ld-s3cr3t");
        var msg = _net.Roundtrip(RequestUrl.oldLogin);
        // Proves that the exchange was logged at all; with an empty log the next check would pass
        // without meaning anything.
        Assert.Contains(lines, l => l.Contains("Success Post"));
        Assert.DoesNotContain(lines, l => l.Contains("s3cr3t"));
        Assert.DoesNotContain("s3cr3t", msg.ToString());
        Assert.Contains(LogRedaction.Mask, msg.ToString());
        // A body cut off inside the token is masked too.
        Assert.DoesNotContain("s3cr", LogRedaction.Text("{\"authorization\":\"s3cr"));
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        /// <summary>
        /// Log lines may come from worker threads, so adding to the list is done under a lock.
        /// </summary>
        public void Write(LogLevel level, string message) { lock (lines) lines.Add(message); }
    }
}
