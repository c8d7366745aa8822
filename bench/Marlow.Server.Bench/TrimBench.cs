/*
 * Measures a SQLite store's file as reports are written and deleted. RunAsync creates the players,
 * then alternates its local Write and Trim twice over one database, calling Size after each stage
 * and printing the collected texts at the end. Size opens a connection of its own and is called
 * only between stages, when the writers have finished, so each reading describes a settled file.
 */
using Marlow.Server.Storage;
using Microsoft.Data.Sqlite;

/// <summary>
/// What the report tables cost the disk, and what the trim gives back: 100,000 round reports, with
/// the parameters and replies of real ones, written a month ago, then trimmed as the server trims
/// them; then 100,000 more on the same file, which reuses the room the trim freed.
/// </summary>
public static class TrimBench
{
    /// <summary>
    /// Also the number of concurrent writers, as Write starts one task per player.
    /// </summary>
    private const int Players = 64;
    // A round report's parameters and its reply as the server keeps them.
    private const string Detail = "{\"chips\":\"20\",\"fixed\":\"0\",\"is_knock_brick_turntable\":\"0\",\"is_oncemore\":\"0\",\"knock_brick_num\":\"7\",\"method\":\"0\"," +
                                  "\"money\":\"0.05\",\"report_id\":\"0123456789abcdef0123456789abcdef\",\"type\":\"0\",\"version\":\"15\"}";
    private static readonly string Reply = "{\"balance\":{\"chips\":12345,\"money\":3.25},\"slots_key\":2,\"knock_brick_num\":7,\"knock_brick_turntable_status\":0,\"fruits\":{" +
                                           string.Join(",", Enumerable.Range(101, 25).Select(f => $"\"{f}\":0")) + "}}";

    public static async Task RunAsync(int reports)
    {
        var dir = Directory.CreateTempSubdirectory("marlow-trim-").FullName;
        var path = Path.Combine(dir, "marlow.db");
        try
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            await using var store = SqlGameStore.Sqlite(path);
            await store.InitializeAsync(CancellationToken.None);
            var players = new long[Players];
            for (var i = 0; i < players.Length; i++)
                players[i] = (await store.CreatePlayerAsync(new PlayerRecord { TokenHash = "bench" + i, TokenNonce = "n" }, CancellationToken.None)).Id;
            // Taken after the players are created, so this baseline already holds the schema and
            // their rows.
            var empty = Size(path);

            async Task Write(long at)
            {
                // Shared by all the writers: each increment claims one report, so exactly
                // `reports` are written however the tasks interleave. With 3 reports the claims 0,
                // 1 and 2 write, and a task that draws 3 or more stops.
                var next = -1;
                await Task.WhenAll(Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
                {
                    while (Interlocked.Increment(ref next) < reports)
                        await store.ApplyReportAsync(players[i], Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), p =>
                        {
                            p.LastSeenAt = at;
                            p.Coins += 20;
                            return new PlayerChange<string> { Result = Reply, ReportKind = "money", ReportDetail = Detail };
                        }, CancellationToken.None);
                })));
            }
            async Task<int> Trim(long before)
            {
                var gone = 0;
                // Deletes in batches of up to 1000 until a call finds nothing: 2,500 due rows take
                // calls of 1000, 1000, 500 and 0. The sum spans both tables, so it can exceed the
                // number of reports.
                foreach (var table in new[] { TrimmedTable.Reports, TrimmedTable.AppliedReports })
                    for (int n; (n = await store.TrimAsync(table, before, 1000, CancellationToken.None)) > 0;) gone += n;
                return gone;
            }

            // One day beyond the 30-day cutoff used below, so the rows are due for trimming at
            // once. Both times derive from the same `now`, so a slow run cannot narrow that gap.
            var monthAgo = now - 31 * 86_400;
            await Write(monthAgo);
            var written = Size(path);
            var gone = await Trim(now - 30 * 86_400);
            var trimmed = Size(path);
            await Write(monthAgo + 1);
            var again = Size(path);
            await Trim(now - 30 * 86_400);
            var againTrimmed = Size(path);

            Console.WriteLine($"report tables on SQLite, {reports:N0} round reports of {Players} players (rows of reports and applied_reports)");
            Console.WriteLine($"  empty database:                       {empty}");
            Console.WriteLine($"  after {reports:N0} reports:               {written}");
            Console.WriteLine($"  after the trim ({gone:N0} rows deleted): {trimmed}");
            Console.WriteLine($"  after {reports:N0} more, on the same file: {again}");
            Console.WriteLine($"  after trimming those:                 {againTrimmed}");
        }
        finally
        {
            // The store is already disposed here, but pooled connections can still hold the file
            // open, which would make the delete fail on Windows.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The file's size and the part of it that holds rows, with the write-ahead log moved in first.</summary>
    private static string Size(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        long Scalar(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(cmd.ExecuteScalar());
        }
        // Pages still in the write-ahead log are not in the main file, so its length would read
        // too small without this.
        Scalar("PRAGMA wal_checkpoint(TRUNCATE)");
        var page = Scalar("PRAGMA page_size");
        var pages = Scalar("PRAGMA page_count");
        var free = Scalar("PRAGMA freelist_count");
        // SQLite keeps the pages freed by deletes in the file for reuse, so a trim shows in the
        // second figure and not necessarily in the first. With 4096-byte pages, 25,600 in all and
        // 6,400 free, it reads file 100.0 MB, rows in 75.0 MB.
        return $"file {new FileInfo(path).Length / 1048576.0,6:F1} MB, rows in {(pages - free) * page / 1048576.0,6:F1} MB";
    }
}
