using System.Text;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The analytics server's HTTP exchange: plain form posts and GETs with no headers and no signature,
/// the parameters written in the order they were added.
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

    public static string Post(string url, IReadOnlyList<KeyValuePair<string, string>> args) => Post(url, args, World.Current.Log);

    public static string Get(string url, IReadOnlyList<KeyValuePair<string, string>> args) => Get(url, args, World.Current.Log);

    private static string Post(string url, IReadOnlyList<KeyValuePair<string, string>> args, EngineLog log)
    {
        log.Info("Post: url:" + url + ", args:" + HttpTransport.ArgsJson(args));
        try
        {
            var body = HttpTransport.Exchange(HttpMethod.Post, url, JoinInOrder(args), null);
            log.Info("Post: url:" + url + " resp:" + body);
            return body;
        }
        catch (Exception e)
        {
            log.Warning("Error post: url:" + url + " resp:" + HttpTransport.Describe(e));
            throw;
        }
    }

    private static string Get(string url, IReadOnlyList<KeyValuePair<string, string>> args, EngineLog log)
    {
        log.Info("Get: url:" + url + ", args:" + HttpTransport.ArgsJson(args));
        try
        {
            var body = HttpTransport.Exchange(HttpMethod.Get, url + "?" + JoinInOrder(args), null, null);
            log.Info("Get: url:" + url + " resp:" + body);
            return body;
        }
        catch (Exception e)
        {
            log.Warning("Error get: url:" + url + " resp:" + HttpTransport.Describe(e));
            throw;
        }
    }

    public static void PostAsync(string url, IReadOnlyList<KeyValuePair<string, string>> args, Action<string>? handler, Action<string>? errorHandler) =>
        Queue(url, args, handler, errorHandler, isPost: true);

    public static void GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> args, Action<string>? handler, Action<string>? errorHandler) =>
        Queue(url, args, handler, errorHandler, isPost: false);

    private static void Queue(string url, IReadOnlyList<KeyValuePair<string, string>> args, Action<string>? handler, Action<string>? errorHandler, bool isPost)
    {
        var copy = args.ToArray();
        HttpTransport.RunOnWorker(log =>
        {
            string body;
            try { body = isPost ? Post(url, copy, log) : Get(url, copy, log); }
            catch (Exception e)
            {
                errorHandler?.Invoke(HttpTransport.Describe(e));
                return;
            }
            handler?.Invoke(body);
        });
    }
}
