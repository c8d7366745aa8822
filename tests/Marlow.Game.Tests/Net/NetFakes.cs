using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Net;

/// <summary>One request as the fake transport saw it.</summary>
public sealed record SeenRequest(HttpMethod Method, Uri Uri, string Body, string? Authorization, string? ContentType)
{
    public string Path => Uri.AbsolutePath;
    public string Query => Uri.Query.TrimStart('?');
}

/// <summary>Answers requests from a function instead of the network, and remembers each one.</summary>
public sealed class FakeTransport : HttpMessageHandler
{
    public readonly ConcurrentQueue<SeenRequest> Seen = new();
    public Func<SeenRequest, HttpResponseMessage> Answer = _ => Reply("{\"code\":0,\"message\":\"\",\"data\":{},\"tag\":null,\"time\":\"1\"}");

    public static HttpResponseMessage Reply(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : Encoding.UTF8.GetString(request.Content.ReadAsByteArrayAsync(cancellationToken).Result);
        var seen = new SeenRequest(request.Method, request.RequestUri!, body,
            request.Headers.NonValidated.TryGetValues("Authorization", out var auth) ? auth.ToString() : null,
            request.Content != null && request.Content.Headers.NonValidated.TryGetValues("Content-Type", out var ct) ? ct.ToString() : null);
        Seen.Enqueue(seen);
        return Answer(seen);
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(Send(request, cancellationToken));
}

/// <summary>
/// A fresh world with the facade on its receiver object, the fake transport in place of the network,
/// and empty bus and UI registries. Everything static it touches is put back on dispose.
/// </summary>
public sealed class NetWorld : FreshWorld
{
    public const string Key = "k3yK3yk3yK3yk3yK3yk3yK3yk3yK3y12";
    public const string Server = "http://game.test";

    public NetWorld() : base("marlow-net-")
    {
        Host = new HeadlessHost(World);
        HttpTransport.UseHandler(Transport);
        OrvanUtil.mainUrl = Server;
        OrvanUtil.urlSignAuthStr = Key;
        Util = new GameObject("OrvanBridgeReceiver").AddComponent<OrvanUtil>();
        Util.OnReceiveSuccessTask += m => Successes.Add(m);
        Util.OnReceiveFailureTask += m => Failures.Add(m);
        World.Log.AddSink(new LineSink(Lines));
    }

    /// <summary>Every log line of the world, with its level.</summary>
    public List<(LogLevel level, string text)> Lines { get; } = new();

    /// <summary>A message centre on this facade whose replies are routed as the game manager routes them.</summary>
    public InnerMessageCenter Center()
    {
        var center = new InnerMessageCenter(Util);
        Util.OnReceiveFailureTask += center.DealFailureMessage;
        Util.OnReceiveSuccessTask += center.DealSuccessfulMessage;
        return center;
    }

    /// <summary>Runs frames (real time passing for the workers) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what);
            HttpTransport.WaitForReplies(TimeSpan.FromSeconds(2));
            Host.Step();
        }
    }

    private sealed class LineSink(List<(LogLevel, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    }

    public HeadlessHost Host { get; }
    public FakeTransport Transport { get; } = new();
    public OrvanUtil Util { get; }
    public List<OrvanRequestMsg> Successes { get; } = new();
    public List<OrvanRequestMsg> Failures { get; } = new();
    public MainThread Queue => MainThread.instance_!;

    /// <summary>Waits (real time) until the workers have queued this many tasks.</summary>
    public void UntilQueued(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Queue.Count < count)
        {
            Assert.True(DateTime.UtcNow < until, $"only {Queue.Count} of {count} replies arrived");
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits (real time) until the transport has seen this many requests.</summary>
    public void UntilSeen(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Transport.Seen.Count < count)
        {
            Assert.True(DateTime.UtcNow < until, $"only {Transport.Seen.Count} of {count} requests were sent");
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends one request and runs frames until its event arrived.</summary>
    public OrvanRequestMsg Roundtrip(RequestUrl url, Dictionary<string, string>? args = null)
    {
        var msg = new OrvanRequestMsg(url);
        var before = Successes.Count + Failures.Count;
        Util.SendRequestMessage(msg, args ?? new Dictionary<string, string>());
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Successes.Count + Failures.Count == before)
        {
            Assert.True(DateTime.UtcNow < until, "no reply event");
            Host.Step();
            Thread.Sleep(1);
        }
        return msg;
    }

    public override void Dispose()
    {
        HttpTransport.UseHandler(null);
        OrvanUtil.mainUrl = "";
        OrvanUtil.urlSignAuthStr = "";
        OrvanUtil.LocalNow = () => DateTime.Now;
        BackStageAnalytics.domain = "";
        BackStageAnalytics.idfa = "";
        base.Dispose();
    }
}
