using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>One HTTP request as a request helper hands it over; a GET carries its query in the address and no body.</summary>
public sealed record HttpCall(HttpMethod Method, string Url, string? Body, IReadOnlyDictionary<string, string>? Headers, string ArgsForLog);

/// <summary>How a request helper words its log lines: the sending, the answer and the failure.</summary>
public abstract class HttpLogVoice
{
    public abstract void Sending(EngineLog log, HttpCall call);
    public abstract void Answered(EngineLog log, HttpCall call, string body);
    public abstract void Failed(EngineLog log, HttpCall call, Exception error);

    protected static string Verb(HttpCall call, string post, string get) => call.Method == HttpMethod.Get ? get : post;

    /// <summary>A server that stays down is said once a minute, not at every retry; the rest go to the debug trace.</summary>
    public static readonly TimeSpan ProblemInterval = TimeSpan.FromMinutes(1);

    private readonly object _problemLock = new();
    private long _lastProblem = long.MinValue;
    private bool _down;

    /// <summary>A failure: at its level when none was said in the last minute, else in the debug trace.</summary>
    protected void Problem(EngineLog log, LogLevel level, string line)
    {
        bool say;
        lock (_problemLock)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            say = _lastProblem == long.MinValue || System.Diagnostics.Stopwatch.GetElapsedTime(_lastProblem, now) >= ProblemInterval;
            if (say) _lastProblem = now;
            _down = true;
        }
        log.Write(say ? level : LogLevel.Debug, line);
    }

    /// <summary>An answer after failures: said once, so the player knows the trouble is over.</summary>
    protected void Recovered(EngineLog log, string line)
    {
        lock (_problemLock)
        {
            if (!_down) return;
            _down = false;
            _lastProblem = long.MinValue;
        }
        log.Info(line);
    }

    /// <summary>The address without its query: the arguments are logged on their own, the token masked.</summary>
    protected static string Address(HttpCall call) => call.Url.IndexOf('?') is >= 0 and var q ? call.Url[..q] : call.Url;
}

/// <summary>
/// The one HTTP client of the game and the one sending path both request helpers share: 10-second
/// connect and overall timeouts, the form content type, the body read only for status 200. Requests
/// are sent without holding a thread while the server works.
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
    /// Sends one request. Status 200 gives the body, any other success status the empty string; every
    /// other status, a refused connection or a timeout throws.
    /// </summary>
    public static async Task<string> ExchangeAsync(HttpCall call)
    {
        using var request = new HttpRequestMessage(call.Method, call.Url);
        var bytes = call.Body == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(call.Body);
        request.Content = new ByteArrayContent(bytes);
        request.Content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
        request.Content.Headers.ContentLength = bytes.Length;
        if (call.Headers != null)
            foreach (var (k, v) in call.Headers) request.Headers.TryAddWithoutValidation(k, v);

        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        if (response.StatusCode != HttpStatusCode.OK) return "";
        return Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
    }

    /// <summary>Sends and logs in the helper's voice; a failure is logged and thrown.</summary>
    private static async Task<string> CallAsync(HttpCall call, HttpLogVoice voice, EngineLog log)
    {
        voice.Sending(log, call);
        try
        {
            var body = await ExchangeAsync(call).ConfigureAwait(false);
            voice.Answered(log, call, body);
            return body;
        }
        catch (Exception e)
        {
            voice.Failed(log, call, e);
            throw;
        }
    }

    /// <summary>The blocking form: waits for the answer and returns the body; failures throw.</summary>
    public static string Call(HttpCall call, HttpLogVoice voice) => CallAsync(call, voice, World.Current.Log).GetAwaiter().GetResult();

    /// <summary>
    /// The asynchronous form: the handler gets the body, the error handler a short text of the failure,
    /// both on a pool thread. The request counts as in flight until its handler has returned.
    /// </summary>
    public static void Send(HttpCall call, HttpLogVoice voice, Action<string>? handler, Action<string>? errorHandler)
    {
        // Captured here so that a late reply writes to the log of the world that sent it.
        var log = World.Current.Log;
        Interlocked.Increment(ref s_inFlight);
        _ = Run();

        async Task Run()
        {
            try
            {
                string body;
                try { body = await CallAsync(call, voice, log).ConfigureAwait(false); }
                catch (Exception e)
                {
                    errorHandler?.Invoke(Describe(e));
                    return;
                }
                handler?.Invoke(body);
            }
            catch (Exception e) { log.Error("Handler of the reply of " + call.Url + " failed: " + e); }
            finally { Interlocked.Decrement(ref s_inFlight); }
        }
    }

    private static readonly JsonSerializerOptions LogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The arguments as JSON for a log line, the token masked.</summary>
    public static string ArgsJson(IEnumerable<KeyValuePair<string, string>> args) =>
        LogRedaction.Text(JsonSerializer.Serialize(args.ToDictionary(p => p.Key, p => p.Value), LogJson));

    private static int s_inFlight;

    /// <summary>Requests sent and not yet answered; a simulated clock waits on them.</summary>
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

    /// <summary>A short text of a failure for the log: the message of the error and of its cause.</summary>
    public static string Describe(Exception e) =>
        e.InnerException == null ? e.GetType().Name + ": " + e.Message : e.GetType().Name + ": " + e.Message + " (" + e.InnerException.Message + ")";
}
