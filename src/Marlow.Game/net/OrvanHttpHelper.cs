using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The game server's HTTP exchange: signed form POSTs and GETs with a query, custom headers and
/// 10-second timeouts. The blocking calls return the body; the async forms run them on a pool thread.
/// </summary>
public static class OrvanHttpHelper
{
    public static string Post(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers) =>
        Post(url, args, headers, World.Current.Log);

    public static string Get(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers) =>
        Get(url, args, headers, World.Current.Log);

    private static string Post(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers, EngineLog log)
    {
        log.Info("<color=cyan>Post: url:" + url + ", args:" + HttpTransport.ArgsJson(args) + "</color>");
        var body = HttpTransport.Exchange(HttpMethod.Post, url, OrvanTools.AppendAllArgs(args), headers);
        log.Info("<color=cyan>Success Post: url:" + url + " resp:" + LogRedaction.Text(body) + "</color>");
        return body;
    }

    private static string Get(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers, EngineLog log)
    {
        log.Info("<color=cyan>GET: url:" + url + ", args:" + HttpTransport.ArgsJson(args) + "</color>");
        var body = HttpTransport.Exchange(HttpMethod.Get, url + "?" + OrvanTools.AppendAllArgs(args), null, headers);
        log.Info("<color=cyan>Success Get: url:" + url + " resp:" + LogRedaction.Text(body) + "</color>");
        return body;
    }

    public static void PostAsync(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers,
        Action<string> handler, Action<string> errorHandler) =>
        Queue(new OrvanHttpRequest(url, args, headers, handler, errorHandler, isPost: true));

    public static void GetAsync(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers,
        Action<string> handler, Action<string> errorHandler) =>
        Queue(new OrvanHttpRequest(url, args, headers, handler, errorHandler, isPost: false));

    private static void Queue(OrvanHttpRequest r) => HttpTransport.RunOnWorker(log =>
    {
        string body;
        try
        {
            body = r.IsPost ? Post(r.Url, r.Args, r.Headers, log) : Get(r.Url, r.Args, r.Headers, log);
        }
        catch (Exception e)
        {
            log.Error("<color=red>" + (r.IsPost ? "Post" : "Get") + " failed: url:" + r.Url + " error:" + HttpTransport.Describe(e) + "</color>");
            r.ErrorHandler(HttpTransport.Describe(e));
            return;
        }
        r.Handler(body);
    });

    /// <summary>What one queued call needs on its worker; the arguments are copied so the caller may reuse its dictionary.</summary>
    private sealed class OrvanHttpRequest(string url, IReadOnlyDictionary<string, string> args, IReadOnlyDictionary<string, string>? headers,
        Action<string> handler, Action<string> errorHandler, bool isPost)
    {
        public string Url { get; } = url;
        public IReadOnlyDictionary<string, string> Args { get; } = new Dictionary<string, string>(args, StringComparer.Ordinal);
        public IReadOnlyDictionary<string, string>? Headers { get; } = headers == null ? null : new Dictionary<string, string>(headers, StringComparer.Ordinal);
        public Action<string> Handler { get; } = handler;
        public Action<string> ErrorHandler { get; } = errorHandler;
        public bool IsPost { get; } = isPost;
    }
}
