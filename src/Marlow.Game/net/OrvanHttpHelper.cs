using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The game server's HTTP exchange: signed form POSTs and GETs with a query, custom headers and
/// 10-second timeouts. The blocking calls return the body; the async forms hand it to their handler.
/// It sends through the game's one sending path.
/// </summary>
public static class OrvanHttpHelper
{
    public static string Post(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers) =>
        HttpTransport.Call(Of(url, args, headers, isPost: true), Voice.Instance);

    public static string Get(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers) =>
        HttpTransport.Call(Of(url, args, headers, isPost: false), Voice.Instance);

    public static void PostAsync(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers,
        Action<string> handler, Action<string> errorHandler) =>
        HttpTransport.Send(Of(url, args, headers, isPost: true), Voice.Instance, handler, errorHandler);

    public static void GetAsync(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers,
        Action<string> handler, Action<string> errorHandler) =>
        HttpTransport.Send(Of(url, args, headers, isPost: false), Voice.Instance, handler, errorHandler);

    /// <summary>The call with the sorted parameter string; the headers are copied so the caller may reuse its dictionary.</summary>
    private static HttpCall Of(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers, bool isPost)
    {
        var copy = headers == null ? null : new Dictionary<string, string>(headers, StringComparer.Ordinal);
        var form = OrvanTools.AppendAllArgs(args);
        return isPost
            ? new HttpCall(HttpMethod.Post, url, form, copy, HttpTransport.ArgsJson(args))
            : new HttpCall(HttpMethod.Get, url + "?" + form, null, copy, HttpTransport.ArgsJson(args));
    }

    /// <summary>Cyan lines for the exchange, a red error for a failure; the token is masked in every body.</summary>
    private sealed class Voice : HttpLogVoice
    {
        public static readonly Voice Instance = new();

        public override void Sending(EngineLog log, HttpCall call) =>
            log.Debug("<color=cyan>" + Verb(call, "Post", "GET") + ": url:" + Address(call) + ", args:" + call.ArgsForLog + "</color>");

        public override void Answered(EngineLog log, HttpCall call, string body)
        {
            log.Debug("<color=cyan>Success " + Verb(call, "Post", "Get") + ": url:" + Address(call) + " resp:" + LogRedaction.Text(body) + "</color>");
            Recovered(log, "The game server answers again.");
        }

        public override void Failed(EngineLog log, HttpCall call, Exception error) =>
            Problem(log, LogLevel.Error, "<color=red>" + Verb(call, "Post", "Get") + " failed: url:" + Address(call) + " error:" + HttpTransport.Describe(error) + "</color>");
    }
}
