using System.Diagnostics.Metrics;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Marlow.Server.Hosting;

/// <summary>
/// Keeps the open connections within the process's budget. Kestrel refuses a connection past the
/// total (its MaxConcurrentConnections); this gate refuses one past the cap of its address before
/// anything is read from it. Either is closed at once and counted in the refusal log, which writes a
/// kind of refusal at most once a minute and shows the counts on the status page.
/// </summary>
public sealed class ConnectionGate : IDisposable
{
    public const string LogPath = "(connection)";
    public const int TooManyFromAddress = StatusCodes.Status429TooManyRequests;
    public const int ServerFull = StatusCodes.Status503ServiceUnavailable;

    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly RefusalLog _refusals;
    private readonly MeterListener _kestrelRejections = new();

    public ConnectionGate(int budget, int perAddress, RefusalLog refusals, IMeterFactory meters)
    {
        Budget = budget;
        PerAddress = perAddress;
        _refusals = refusals;
        // Kestrel counts the connections it refuses past its total in its metrics; only this server's.
        _kestrelRejections.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Name == "kestrel.rejected_connections" && ReferenceEquals(instrument.Meter.Scope, meters))
                listener.EnableMeasurementEvents(instrument);
        };
        _kestrelRejections.SetMeasurementEventCallback<long>((_, n, _, _) =>
        {
            for (var i = 0; i < n; i++) _refusals.Count(LogPath, ServerFull, $"the server holds its most open connections ({Budget})");
        });
        _kestrelRejections.Start();
    }

    /// <summary>The connections the process holds at most.</summary>
    public int Budget { get; }

    /// <summary>The connections one address (an IPv6 /64) holds at most.</summary>
    public int PerAddress { get; }

    /// <summary>The connection middleware: counts the connection against its address for as long as it is open.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = connection.RemoteEndPoint is IPEndPoint ip ? RateLimits.AddressKey(ip.Address) : "-";
        if (!TryOpen(address))
        {
            _refusals.Count(LogPath, TooManyFromAddress, $"an address holds its most open connections ({PerAddress})");
            connection.Abort(new ConnectionAbortedException("too many open connections from one address"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Close(address);
        }
    }

    private bool TryOpen(string address)
    {
        lock (_open)
        {
            var n = _open.GetValueOrDefault(address);
            if (n >= PerAddress) return false;
            _open[address] = n + 1;
            return true;
        }
    }

    private void Close(string address)
    {
        lock (_open)
        {
            var n = _open[address] - 1;
            if (n == 0) _open.Remove(address);
            else _open[address] = n;
        }
    }

    public void Dispose() => _kestrelRejections.Dispose();
}
