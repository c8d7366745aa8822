using Microsoft.Data.Sqlite;

namespace Marlow.EndToEnd.Tests;

/// <summary>Reads what the embedded server has recorded, straight from its database.</summary>
public sealed class ServerRecords(string serverDataDir)
{
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(serverDataDir, "marlow.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ConnectionString);
        c.Open();
        return c;
    }

    private long Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>The player's balances as the server holds them.</summary>
    public (double Coins, double Dollars) Balance(long player)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coins, dollars FROM players WHERE id = @p";
        cmd.Parameters.AddWithValue("@p", player);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "no such player " + player);
        return (r.GetInt64(r.GetOrdinal("coins")) / 1e6, r.GetInt64(r.GetOrdinal("dollars")) / 1e6);
    }

    /// <summary>The player's slot keys as the server counts them.</summary>
    public long Keys(long player) => Scalar("SELECT slots_key FROM players WHERE id = @p", ("@p", player));

    /// <summary>The extra balls the server holds for the player (a video's, a prize's), on top of the refilling ones.</summary>
    public long ExtraBalls(long player) => Scalar("SELECT dice_extra FROM players WHERE id = @p", ("@p", player));

    /// <summary>The blocks the server keeps standing on the player's board, as the rules write a board.</summary>
    public string Board(long player)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT board FROM players WHERE id = @p";
        cmd.Parameters.AddWithValue("@p", player);
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>How many times the report was applied (0 or 1).</summary>
    public long TimesApplied(string reportId) => Scalar("SELECT COUNT(*) FROM applied_reports WHERE report_id = @r", ("@r", reportId));

    /// <summary>Currency reports kept, and among them those with distinct report ids.</summary>
    public (long Rows, long Distinct) MoneyReports(long player) => (
        Scalar("SELECT COUNT(*) FROM reports WHERE player_id = @p AND kind = 'money'", ("@p", player)),
        Scalar("SELECT COUNT(DISTINCT json_extract(detail, '$.report_id')) FROM reports WHERE player_id = @p AND kind = 'money'", ("@p", player)));
}
