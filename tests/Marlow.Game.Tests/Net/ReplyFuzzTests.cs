using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Tests.Net;

/// <summary>Feeds the reply path thousands of broken replies: each must end in the failure routing, and nothing may throw.</summary>
public sealed class ReplyFuzzTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The A/B report is left out because it goes to the analytics client and not through this
    /// reply path.
    /// </summary>
    private static readonly RequestUrl[] Urls = Enum.GetValues<RequestUrl>().Where(u => u != RequestUrl.uploadBackStageABTestTag).ToArray();

    private const string Login = """{"user_id":5,"is_organic":"1","balance":{"chips":1,"money":2},"authorization":"tok","ad_unit":{"video":{"custom":{"X":["a"]}},"inter":{"custom":{"X":["b"]}}},"abtest_tags":{"perfect":"B"},"horse_race_lamp":1,"is_turntable_open":0}""";
    private const string Config = """{"buff":{},"grid_refresh":{},"cash":[],"diffuculty":{},"ad_double":[1]}""";

    /// <summary>
    /// Malformed edits this text by exact matches such as "code":0 and "tag":, so an added space or
    /// another code value would turn those edits into no-ops and let valid replies through.
    /// </summary>
    private static string Envelope(string data) => "{\"code\":0,\"message\":\"\",\"data\":" + data + ",\"tag\":{\"a\":1},\"time\":\"1700000000\"}";

    private static string ValidBody(RequestUrl url) => Envelope(url switch
    {
        RequestUrl.checkVersion => """{"upgrade":0,"version":"1","url":"u"}""",
        RequestUrl.guestLogin or RequestUrl.oldLogin => Login,
        RequestUrl.getConfig => Config,
        _ => "{}",
    });

    // Data that the start-up steps cannot use, inside a well-formed envelope.
    private static readonly (RequestUrl url, string data)[] BadData =
    [
        (RequestUrl.checkVersion, "null"), (RequestUrl.checkVersion, "[]"), (RequestUrl.checkVersion, "\"x\""),
        (RequestUrl.checkVersion, """{"upgrade":"two"}"""), (RequestUrl.checkVersion, """{"upgrade":1.5}"""), (RequestUrl.checkVersion, "{}"),
        (RequestUrl.guestLogin, "null"), (RequestUrl.guestLogin, "7"), (RequestUrl.guestLogin, """{"user_id":1}"""),
        (RequestUrl.guestLogin, """{"authorization":5}"""), (RequestUrl.oldLogin, """{"authorization":""}"""),
        (RequestUrl.oldLogin, """{"authorization":"t","horse_race_lamp":{}}"""), (RequestUrl.guestLogin, """{"authorization":"t","is_turntable_open":"yes"}"""),
        (RequestUrl.getConfig, "null"), (RequestUrl.getConfig, "[]"), (RequestUrl.getConfig, "false"),
    ];

    /// <summary>
    /// Returns the broken body and, in sentAs, the request it must be delivered for. That is the
    /// given request except in the last case, whose data is bad only for one particular request.
    /// </summary>
    private static string Malformed(Random rng, RequestUrl url, out RequestUrl sentAs)
    {
        sentAs = url;
        var valid = ValidBody(url);
        switch (rng.Next(8))
        {
            case 0: // cut anywhere before the end: never a whole JSON object
                // The length runs from 0 to one less than the whole, so at least the closing brace
                // is missing and an empty body can occur.
                return valid[..rng.Next(valid.Length)];
            case 1: // one key of the envelope missing
                var key = new[] { "code", "tag", "time" }[rng.Next(3)];
                // The key is renamed and not cut out, so the JSON stays well formed and the check
                // for the key itself has to catch it.
                return valid.Replace("\"" + key + "\":", "\"x" + key + "\":");
            case 2: // a code that is not an integer
                // 0.0 has the right value in the wrong form, and 99999999999 is above the int
                // maximum of 2147483647.
                return valid.Replace("\"code\":0", "\"code\":" + new[] { "\"zero\"", "null", "0.0", "[]", "{}", "true", "99999999999" }[rng.Next(7)]);
            case 3: // not an object at all
                return new[] { "[]", "null", "42", "\"ok\"", "<html>502</html>", " ", "{\"code\":0}{", "\uFEFF" }[rng.Next(8)];
            case 4: // a byte of the structure replaced
                var chars = valid.ToCharArray();
                var structural = Enumerable.Range(0, chars.Length).Where(i => chars[i] is '{' or '}' or ':' or '"').ToArray();
                var at = structural[rng.Next(structural.Length)];
                // At the start a bracket opens an array that then holds name and value pairs,
                // which is invalid. Elsewhere a raw control character is used, which JSON allows
                // neither between tokens nor inside strings.
                chars[at] = at == 0 ? '[' : '\u0001';
                return new string(chars);
            case 5: // the same key twice
                return valid.Replace("\"tag\":", "\"time\":1,\"tag\":");
            case 6: // nested too deep for the reader
                // The brackets balance, so only the depth limit, 64 by default in
                // System.Text.Json, makes the reader stop.
                return new string('[', 200) + new string(']', 200);
            default: // a well-formed envelope whose data a start-up step cannot use
                var (badUrl, data) = BadData[rng.Next(BadData.Length)];
                sentAs = badUrl;
                return Envelope(data);
        }
    }

    [Fact]
    public void Every_malformed_or_truncated_reply_ends_in_the_failure_routing_without_an_exception()
    {
        var routedFailures = 0;
        var sink = new CountingSink(() => routedFailures++);
        _net.World.Log.AddSink(sink);
        var rng = new Random(20240601);

        const int cases = 4000;
        for (var i = 0; i < cases; i++)
        {
            var body = Malformed(rng, Urls[rng.Next(Urls.Length)], out var url);
            var msg = new OrvanRequestMsg(url);
            var before = routedFailures;
            // A centre of its own for each case: one centre writes a failure that comes again only once a minute.
            var center = new InnerMessageCenter(_net.Util);
            _net.Util.OnReceiveFailureTask += center.DealFailureMessage;
            _net.Util.OnReceiveSuccessTask += center.DealSuccessfulMessage;
            _net.Util.DeliverReply(msg, body);
            _net.Util.OnReceiveFailureTask -= center.DealFailureMessage;
            _net.Util.OnReceiveSuccessTask -= center.DealSuccessfulMessage;
            Assert.True(routedFailures == before + 1, $"case {i} ({url}) ended in {routedFailures - before} failure routings: {body}");
            Assert.Equal(-1, msg.code);
        }
        Assert.Equal(cases, routedFailures);
        Assert.Equal(0, _net.World.Log.ErrorCount);
    }

    private sealed class CountingSink(Action onFailureLine) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("<color=red>requestUrl:", StringComparison.Ordinal)) onFailureLine();
        }
    }
}
