using System.Text;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The analytics server's HTTP exchange: plain form posts and GETs with no headers and no signature,
/// the parameters written in the order they were added. It sends through the game's one sending path.
/// </summary>
public static class HttpHelper
{
    /// <summary>key=value pairs joined by "&amp;" in the given order, nothing encoded.</summary>
    public static string JoinInOrder(IEnumerable<KeyValuePair<string, string>> args)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in args)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(k).Append('=').Append(v);
        }
        return sb.ToString();
    }

    public static string Post(string url, IReadOnlyList<KeyValuePair<string, string>> args) => HttpTransport.Call(Of(url, args, isPost: true), Voice.Instance);

    public static string Get(string url, IReadOnlyList<KeyValuePair<string, string>> args) => HttpTransport.Call(Of(url, args, isPost: false), Voice.Instance);

    public static void PostAsync(string url, IReadOnlyList<KeyValuePair<string, string>> args, Action<string>? handler, Action<string>? errorHandler) =>
        HttpTransport.Send(Of(url, args, isPost: true), Voice.Instance, handler, errorHandler);

    public static void GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> args, Action<string>? handler, Action<string>? errorHandler) =>
        HttpTransport.Send(Of(url, args, isPost: false), Voice.Instance, handler, errorHandler);

    private static HttpCall Of(string url, IReadOnlyList<KeyValuePair<string, string>> args, bool isPost) => isPost
        ? new HttpCall(HttpMethod.Post, url, JoinInOrder(args), null, HttpTransport.ArgsJson(args))
        : new HttpCall(HttpMethod.Get, url + "?" + JoinInOrder(args), null, null, HttpTransport.ArgsJson(args));

    /// <summary>Plain lines; a failure is a warning, since analytics never hold up the game.</summary>
    private sealed class Voice : HttpLogVoice
    {
        public static readonly Voice Instance = new();

        public override void Sending(EngineLog log, HttpCall call) =>
            log.Debug(Verb(call, "Post", "Get") + ": url:" + Address(call) + ", args:" + call.ArgsForLog);

        public override void Answered(EngineLog log, HttpCall call, string body) =>
            log.Debug(Verb(call, "Post", "Get") + ": url:" + Address(call) + " resp:" + body);

        public override void Failed(EngineLog log, HttpCall call, Exception error) =>
            Problem(log, LogLevel.Warning, "Error " + Verb(call, "post", "get") + ": url:" + Address(call) + " resp:" + HttpTransport.Describe(error));
    }
}
