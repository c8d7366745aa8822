using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The one HTTP client of the game and the blocking exchange both request helpers share: 10-second
/// connect and overall timeouts, the form content type, the body read only for status 200.
/// </summary>
public static class HttpTransport
{
    public const string FormContentType = "application/x-www-form-urlencoded;charset=utf-8";
    public static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(10000);

    private static HttpClient s_client = NewClient(null);

    /// <summary>Replaces what carries the requests (tests answer from a fake); null restores the network.</summary>
    public static void UseHandler(HttpMessageHandler? handler) => s_client = NewClient(handler);

    private static HttpClient NewClient(HttpMessageHandler? handler)
    {
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout };
    }

    /// <summary>
    /// Sends one request and waits for it. Status 200 gives the body, any other success status the
    /// empty string; every other status, a refused connection or a timeout throws.
    /// </summary>
    public static string Exchange(HttpMethod method, string url, string? body, IReadOnlyDictionary<string, string>? headers)
    {
        using var request = new HttpRequestMessage(method, url);
        var bytes = body == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(body);
        request.Content = new ByteArrayContent(bytes);
        request.Content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
        request.Content.Headers.ContentLength = bytes.Length;
        if (headers != null)
            foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);

        using var response = s_client.Send(request, HttpCompletionOption.ResponseContentRead);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        if (response.StatusCode != HttpStatusCode.OK) return "";
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static readonly JsonSerializerOptions LogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The arguments as JSON for a log line, the token masked.</summary>
    public static string ArgsJson(IEnumerable<KeyValuePair<string, string>> args) =>
        LogRedaction.Text(JsonSerializer.Serialize(args.ToDictionary(p => p.Key, p => p.Value), LogJson));

    private static int s_inFlight;

    /// <summary>Requests handed to workers and not yet answered; a simulated clock waits on them.</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    /// <summary>
    /// Blocks until every request out has been answered, or the limit passes. A simulated clock calls it
    /// before each frame so that game time stands still while the server works, as it would seem to a player.
    /// </summary>
    public static void WaitForReplies(TimeSpan limit)
    {
        if (InFlight == 0) return;
        var until = DateTime.UtcNow + limit;
        while (InFlight > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    /// <summary>Runs the work on a pool thread; the log is captured here so a late reply writes to its own world.</summary>
    public static void RunOnWorker(Action<EngineLog> work)
    {
        var log = World.Current.Log;
        Interlocked.Increment(ref s_inFlight);
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (w, l) = ((Action<EngineLog>, EngineLog))state!;
            try { w(l); }
            catch (Exception e) { l.Error("Request worker failed: " + e); }
            finally { Interlocked.Decrement(ref s_inFlight); }
        }, (work, log));
    }

    /// <summary>A short text of a failure for the log: the message of the error and of its cause.</summary>
    public static string Describe(Exception e) =>
        e.InnerException == null ? e.GetType().Name + ": " + e.Message : e.GetType().Name + ": " + e.Message + " (" + e.InnerException.Message + ")";
}
