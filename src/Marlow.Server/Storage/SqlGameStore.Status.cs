/*
 * Answers the operator's questions with plain reads: every query here is a SELECT on a connection
 * leased from OpenAsync, which goes back when the lease is disposed. The single counts each take
 * their own lease. StatusAsync runs all its queries in turn on one lease, with no transaction
 * around them, so a change committed between two queries shows only in the later one.
 */
namespace Marlow.Server.Storage;

/// <summary>
/// The operator's figures.
/// </summary>
public sealed partial class SqlGameStore
{
    /// <summary>How many players the store holds.</summary>
    public async Task<long> PlayerCountAsync(CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Gives 0 when the table holds no rows; the table itself must exist, which MigrateAsync sees
    /// to.
    /// </summary>
    public Task<int> SchemaVersionAsync(CancellationToken ct) => ScalarAsync<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);

    public Task<long> WithdrawalsWaitingAsync(CancellationToken ct) => ScalarAsync<long>("SELECT COUNT(*) FROM withdrawals WHERE status = 1", ct);

    private async Task<T> ScalarAsync<T>(string sql, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = sql;
        // ExecuteScalarAsync returns a boxed number whose type the database picks, and unboxing a
        // long as int would throw, so the value is converted to T first.
        return (T)Convert.ChangeType(await cmd.ExecuteScalarAsync(ct), typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>
    /// The time now is in seconds, as the 60 and 600 second windows below require.
    /// </summary>
    public async Task<StatusFigures> StatusAsync(long now, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        var c = lease.Connection;
        async Task<long> Scalar(string sql, params (string, object)[] args)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in args)
            {
                Add(cmd, n, v);
            }
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        var players = await Scalar("SELECT COUNT(*) FROM players");
        var lastMinute = await Scalar("SELECT COUNT(*) FROM reports WHERE at > @t", ("@t", now - 60));
        var perMinute = new List<(long, long)>();
        await using (var cmd = c.CreateCommand())
        {
            // Integer division groups by clock minute: at 125 and at 179 both fall in minute 2.
            // Ten minutes can touch eleven groups (now 1230 reaches from minute 10 to minute 20),
            // and a minute without reports has no entry.
            cmd.CommandText = "SELECT at / 60 AS m, COUNT(*) AS n FROM reports WHERE at > @t GROUP BY at / 60 ORDER BY m DESC";
            Add(cmd, "@t", now - 600);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                perMinute.Add((L(r, "m"), L(r, "n")));
            }
        }
        // Counted apart from the list, which stops at the 100 lowest ids: with 250 waiting, this
        // says 250.
        var waitingCount = await Scalar("SELECT COUNT(*) FROM withdrawals WHERE status = 1");
        var waiting = new List<WithdrawalRecord>();
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = 1 ORDER BY id LIMIT 100";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                waiting.Add(ReadWithdrawal(r));
            }
        }
        return new StatusFigures(players, lastMinute, perMinute, waitingCount, waiting);
    }
}
