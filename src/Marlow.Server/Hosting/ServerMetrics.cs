using System.Diagnostics;
using Marlow.Server.Game;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Prometheus;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Hosting;

/// <summary>
/// The figures an operator's monitoring scrapes from /metrics, in one registry per server (tests run many
/// servers in one process). Requests by endpoint and status come from the library's middleware; the
/// rest are this server's own: reports and their latency, refusals by kind, repeated report ids, the
/// database's latency, open connections, withdrawals waiting, the money paid out by currency, whose
/// rate over an hour is what an alert on a jumping payout watches, and the rounds whose claims the replay bore out.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>Seconds, from half a millisecond to about eight seconds: a report is answered in milliseconds, a stalled disk shows at the top.</summary>
    private static readonly double[] LatencyBuckets = Histogram.ExponentialBuckets(0.0005, 2, 15);

    private readonly Counter _reportsApplied;
    private readonly Histogram _reportSeconds;
    private readonly Histogram _databaseSeconds;
    private readonly Counter _refusals;
    private readonly Counter _repeated;
    private readonly Gauge _connections;
    private readonly Gauge _withdrawalsWaiting;
    private readonly Counter _paid;
    private readonly Counter _rounds;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        Factory = Metrics.WithCustomRegistry(Registry);
        DotNetStats.Register(Registry);
        _reportsApplied = Factory.CreateCounter("marlow_reports_applied_total", "Reports applied, by endpoint (a repeated report id is not counted again).", ["endpoint"]);
        _reportSeconds = Factory.CreateHistogram("marlow_report_duration_seconds", "Time from a report's acceptance to its answer, commit included, by endpoint.",
            new HistogramConfiguration { LabelNames = ["endpoint"], Buckets = LatencyBuckets });
        _databaseSeconds = Factory.CreateHistogram("marlow_database_duration_seconds", "Time of the database's work, by operation (a report's or change's transaction, a probe's query).",
            new HistogramConfiguration { LabelNames = ["operation"], Buckets = LatencyBuckets });
        _refusals = Factory.CreateCounter("marlow_refusals_total", "Refused requests by path and code (the reply's code, or the HTTP status of the operator's pages).", ["path", "code"]);
        _repeated = Factory.CreateCounter("marlow_reports_repeated_total", "Reports whose id was applied before: answered again, nothing changed (a client retrying).", ["path"]);
        _connections = Factory.CreateGauge("marlow_open_connections", "Connections open to this server.");
        _withdrawalsWaiting = Factory.CreateGauge("marlow_withdrawals_waiting", "Withdrawals waiting for the operator to mark them paid or refuse them.");
        _paid = Factory.CreateCounter("marlow_money_paid_total", "Money credited to players' balances, by currency (coins, dollars), in whole units.", ["currency"]);
        foreach (var currency in Currencies) _paid.WithLabels(currency);
        _rounds = Factory.CreateCounter("marlow_rounds_checked_total",
            "Round reports by what the server's replay of their shot made of the claim: matched, differed (the server's figures paid), unverified (no shot that plays: blocks unpaid).", ["outcome"]);
        foreach (var outcome in RoundOutcomes) _rounds.WithLabels(outcome);
    }

    /// <summary>What a round's replay made of its claim, as <c>marlow_rounds_checked_total</c> labels it.</summary>
    public static readonly string[] RoundOutcomes = ["matched", "differed", "unverified"];

    public void RoundChecked(string outcome) => _rounds.WithLabels(outcome).Inc();

    private static readonly string[] Currencies = ["coins", "dollars"];

    public CollectorRegistry Registry { get; }
    public IMetricFactory Factory { get; }

    /// <summary>The figures read at scrape time: the refusal counts kept for the status page, and the withdrawals waiting in the store.</summary>
    public void CollectFrom(RefusalLog refusals, IGameStore store)
    {
        Registry.AddBeforeCollectCallback(async ct =>
        {
            foreach (var e in refusals.Entries())
            {
                if (e.Code == ReplyCodes.Ok) _repeated.WithLabels(e.Path).IncTo(e.Total);
                else _refusals.WithLabels(e.Path, e.Code.ToString(System.Globalization.CultureInfo.InvariantCulture)).IncTo(e.Total);
            }
            try
            {
                var waiting = await TimeDatabaseAsync("withdrawals_waiting", () => store.WithdrawalsWaitingAsync(ct));
                _withdrawalsWaiting.Set(waiting);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // A database that does not answer shows as the last figure and in /readyz; the scrape still succeeds.
            }
        });
    }

    /// <summary>Counts a report applied (not a repeat) with its latency, and the money it credited.</summary>
    public void ReportApplied(string endpoint, TimeSpan took)
    {
        _reportsApplied.WithLabels(endpoint).Inc();
        _reportSeconds.WithLabels(endpoint).Observe(took.TotalSeconds);
    }

    /// <summary>Money a committed change credited, in micro-units; a debit (a withdrawal's price) is not a payout.</summary>
    public void Paid(long coinMicros, long dollarMicros)
    {
        if (coinMicros > 0) _paid.WithLabels("coins").Inc((double)((decimal)coinMicros / Money.Scale));
        if (dollarMicros > 0) _paid.WithLabels("dollars").Inc((double)((decimal)dollarMicros / Money.Scale));
    }

    public async Task<T> TimeDatabaseAsync<T>(string operation, Func<Task<T>> work)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            return await work();
        }
        finally
        {
            _databaseSeconds.WithLabels(operation).Observe(clock.Elapsed.TotalSeconds);
        }
    }

    /// <summary>Counts the connections of every address Kestrel listens on.</summary>
    public void CountConnections(ListenOptions listen) => listen.Use(next => async connection =>
    {
        _connections.Inc();
        try
        {
            await next(connection);
        }
        finally
        {
            _connections.Dec();
        }
    });

    /// <summary>The exposition format's content type (text, version 0.0.4).</summary>
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";
}
