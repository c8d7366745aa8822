using System.Net;
using System.Net.Sockets;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// A TCP proxy on loopback between the game and its server that can cut the line: refuse every
/// connection, or pass the requests on and drop the replies (the server acts, the game never hears).
/// A change of mode cuts the connections already open, as a lost network would.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    public enum Mode { Pass, Refuse, DropReplies }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private readonly Task _accepting;
    private volatile Mode _mode = Mode.Pass;

    public FaultProxy(int targetPort)
    {
        TargetPort = targetPort;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>The server's port; a restarted server may listen elsewhere.</summary>
    public int TargetPort { get; set; }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Replies dropped so far: requests the server answered that the game never heard.</summary>
    public int DroppedReplies;

    public Mode Current
    {
        get => _mode;
        set
        {
            _mode = value;
            lock (_open)
            {
                foreach (var c in _open) c.Dispose();
                _open.Clear();
            }
        }
    }

    public static int PortOf(string url) => new Uri(url).Port;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        var mode = _mode;
        if (mode == Mode.Refuse)
        {
            client.Dispose();
            return;
        }
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, TargetPort, _stop.Token);
        }
        catch (Exception)
        {
            // The server is down: the game sees its connection closed.
            client.Dispose();
            server.Dispose();
            return;
        }
        lock (_open)
        {
            _open.Add(client);
            _open.Add(server);
        }
        try
        {
            var up = CopyAsync(client.GetStream(), server.GetStream(), drop: false);
            var down = CopyAsync(server.GetStream(), client.GetStream(), drop: mode == Mode.DropReplies);
            await Task.WhenAny(up, down);
        }
        finally
        {
            client.Dispose();
            server.Dispose();
            lock (_open)
            {
                _open.Remove(client);
                _open.Remove(server);
            }
        }
    }

    private async Task CopyAsync(NetworkStream from, NetworkStream to, bool drop)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
            {
                if (drop)
                {
                    // The server has answered, so it has acted; the game is left without the answer.
                    Interlocked.Increment(ref DroppedReplies);
                    return;
                }
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Current = Mode.Refuse;
        try { await _accepting; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
