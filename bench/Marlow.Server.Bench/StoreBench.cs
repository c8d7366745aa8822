/*
 * Measures how many reports a second the store takes from 1, 16 and 64 callers, and the processor
 * time each one costs. The three loads run in turn against one database in a temporary folder, so
 * later loads meet the rows that earlier ones left. In each, the callers loop until a shared flag
 * is raised, and the figures are worked out once all of them have ended.
 */
using System.Diagnostics;
using Marlow.Bench;
using Marlow.Server.Storage;

/// <summary>
/// The SQLite store alone, without HTTP: round reports applied straight through the store by 1, 16 and
/// 64 concurrent callers, each a player of its own. What the store's one writer carries, and what a
/// report costs it, against which the server's figures can be read.
/// </summary>
public static class StoreBench
{
    public static async Task RunAsync(double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("marlow-store-").FullName;
        try
        {
            await using var store = SqlGameStore.Sqlite(Path.Combine(dir, "marlow.db"));
            await store.InitializeAsync(CancellationToken.None);
            var players = new long[64];
            for (var i = 0; i < players.Length; i++)
                players[i] = (await store.CreatePlayerAsync(new PlayerRecord { TokenHash = "bench" + i, TokenNonce = "n" }, CancellationToken.None)).Id;
            foreach (var n in new[] { 1, 16, 64 })
            {
                // Declared inside the loop, so the lambdas of each load capture a flag and a
                // counter of their own, starting from false and zero.
                var stop = false;
                long count = 0;
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var watch = Stopwatch.StartNew();
                var callers = Enumerable.Range(0, n).Select(i => Task.Run(async () =>
                {
                    while (!Volatile.Read(ref stop))
                    {
                        await store.ApplyReportAsync(players[i], Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), p =>
                        {
                            p.Coins += 20;
                            p.Rounds += 1;
                            return new PlayerChange<string> { Result = "{\"coins\":" + p.Coins + "}", ReportKind = "money", ReportDetail = "{}" };
                        }, CancellationToken.None);
                        Interlocked.Increment(ref count);
                    }
                })).ToArray();
                await Task.Delay(TimeSpan.FromSeconds(seconds));
                Volatile.Write(ref stop, true);
                // Calls still under way when the flag goes up are waited for, so they enter both
                // the count and the elapsed time read next.
                await Task.WhenAll(callers);
                var elapsed = watch.Elapsed.TotalSeconds;
                // Processor time of the whole process, callers included: 2,000 ms over 10,000
                // reports prints as 200 µs.
                var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
                Console.WriteLine($"store {n,3} callers: {count / elapsed,8:F0} reports/s, {used * 1000 / count,6:F0} µs of CPU a report");
                Figures.Print($"store_sqlite_rps_{n}", count / elapsed);
            }
        }
        finally
        {
            // Runs after the store is disposed, since its scope is the try block. A folder that
            // cannot be deleted does not fail the run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
