namespace Marlow.Server.Storage;

/// <summary>
/// Limits kept for every process (token buckets and locks), and the trimming of old rows.
/// </summary>
public sealed partial class SqlGameStore
{
    // Each deletes one batch of the oldest rows by the index on their age.
    private static string TrimSql(TrimmedTable table) => table switch
    {
        TrimmedTable.CashoutForms => "DELETE FROM cashout_forms WHERE form_hash IN (SELECT form_hash FROM cashout_forms WHERE created_at < @t LIMIT @n)",
        TrimmedTable.Reports => "DELETE FROM reports WHERE id IN (SELECT id FROM reports WHERE at < @t LIMIT @n)",
        TrimmedTable.AppliedReports => "DELETE FROM applied_reports WHERE (player_id, report_id) IN " +
                                       "(SELECT player_id, report_id FROM applied_reports WHERE at < @t LIMIT @n)",
        TrimmedTable.LimitBuckets => "DELETE FROM limit_buckets WHERE bucket IN (SELECT bucket FROM limit_buckets WHERE at < @t LIMIT @n)",
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };

    public Task<int> TrimAsync(TrimmedTable table, long before, int batch, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, TrimSql(table));
            Add(cmd, "@t", before);
            Add(cmd, "@n", batch);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    // ---- limits kept for every process ----

    // The bucket's tokens now: what it held, refilled for the time since, at most its burst.
    private const string Refilled = "LEAST(@burst, b.tokens + (@now - b.at) * @rate)";

    // A new bucket starts full, less this token; an old one gives a token only if it has one, or is left as it was.
    private const string TakeToken =
        "INSERT INTO limit_buckets AS b (bucket, tokens, at) VALUES (@k, @burst - 1, @now) " +
        "ON CONFLICT (bucket) DO UPDATE SET tokens = " + Refilled + " - 1, at = @now WHERE " + Refilled + " >= 1 RETURNING b.tokens";

    public async Task<(bool Taken, double WaitSeconds)> TakeTokenAsync(string bucket, int burst, double perSecond, double now, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var take = lease.Connection.CreateCommand();
        take.CommandText = TakeToken;
        Add(take, "@k", bucket);
        Add(take, "@burst", (double)burst);
        Add(take, "@now", now);
        Add(take, "@rate", perSecond);
        if (await take.ExecuteScalarAsync(ct) is not (null or DBNull))
        {
            return (true, 0);
        }
        await using var left = lease.Connection.CreateCommand();
        left.CommandText = "SELECT " + Refilled + " FROM limit_buckets b WHERE b.bucket = @k";
        Add(left, "@k", bucket);
        Add(left, "@burst", (double)burst);
        Add(left, "@now", now);
        Add(left, "@rate", perSecond);
        var tokens = Convert.ToDouble(await left.ExecuteScalarAsync(ct) ?? 0.0);
        return (false, Math.Max(1, (1 - tokens) / perSecond));
    }

    public async Task<double?> LockedUntilAsync(string key, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = "SELECT at FROM limit_buckets WHERE bucket = @k";
        Add(cmd, "@k", key);
        return await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToDouble(v) : null;
    }

    public async Task<bool> LockAsync(string key, double until, double now, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = "INSERT INTO limit_buckets AS b (bucket, tokens, at) VALUES (@k, 0, @u) " +
                          "ON CONFLICT (bucket) DO UPDATE SET at = @u WHERE b.at <= @now RETURNING b.at";
        Add(cmd, "@k", key);
        Add(cmd, "@u", until);
        Add(cmd, "@now", now);
        return await cmd.ExecuteScalarAsync(ct) is not (null or DBNull);
    }
}
