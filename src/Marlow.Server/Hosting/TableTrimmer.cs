using Marlow.Server.Storage;

namespace Marlow.Server.Hosting;

/// <summary>
/// Keeps the tables that grow with play small: cash-out form rows go once their link can no longer
/// be used, report rows and the ids of applied reports once they are older than the server keeps its
/// records of reports. It runs in the background every few minutes, in small batches of one
/// transaction each, so that the writer is never held for long; with several processes on one
/// database each trims, and a row is deleted by whichever comes first.
/// </summary>
public sealed class TableTrimmer(IGameStore store, ServerSettings settings, TimeProvider time, ILogger<TableTrimmer> log) : BackgroundService
{
    public const int Batch = 1000;
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(10);
    // The first trim waits for the start to be over.
    private static readonly TimeSpan FirstAfter = TimeSpan.FromMinutes(1);
    // Between two batches the writer serves the players.
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// A form is posted at the latest twice the link's life after the link was made, and its link was
    /// made at most one life before the form was shown: three lives after it was shown, it is dead.
    /// </summary>
    public long FormsBefore(long now) => now - 3 * settings.CashoutLinkSeconds;

    public long ReportsBefore(long now) => now - settings.ReportRetentionSeconds;

    /// <summary>Trims every table down to its rows still in use; returns how many rows went, by table.</summary>
    public async Task<IReadOnlyDictionary<TrimmedTable, int>> TrimAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var gone = new Dictionary<TrimmedTable, int>();
        foreach (var (table, before) in new[]
                 {
                     (TrimmedTable.CashoutForms, FormsBefore(now)), (TrimmedTable.Reports, ReportsBefore(now)),
                     (TrimmedTable.AppliedReports, ReportsBefore(now)),
                     // A day after its last change every bucket is full again and every lock over: the row says nothing.
                     (TrimmedTable.LimitBuckets, now - 86_400),
                 })
        {
            var total = 0;
            int n;
            do
            {
                n = await store.TrimAsync(table, before, Batch, ct);
                total += n;
                if (n == Batch) await Task.Delay(Pause, time, ct);
            } while (n == Batch);
            gone[table] = total;
        }
        return gone;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await Task.Delay(FirstAfter, time, stoppingToken);
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    await TrimAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A busy or unreachable database: the rows wait for the next round.
                    log.LogWarning("trimming old rows failed ({Message}); tried again in {Minutes} minutes", e.Message, Every.TotalMinutes);
                }
                await Task.Delay(Every, time, stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
