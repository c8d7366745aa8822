/*
 * Runs a server on a manual clock, fills its tables through the game client and the store, moves
 * the clock past the report retention and calls TableTrimmer directly. What is left is counted
 * over a second, raw connection to the same database, next to the counts the trimmer returns. A
 * separate theory posts rounds whose report_age lies on either side of the limit and compares the
 * reply code and the balance.
 */
using System.Data.Common;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Tests;

/// <summary>The tables that grow with play are trimmed to what is still in use.</summary>
public class TrimTests
{
    /// <summary>
    /// The queries name tables without a schema, so on PostgreSQL the search path must be the
    /// schema the server was started with. Pooling is off for SQLite so that disposing the
    /// connection closes the file in the folder the server's disposal deletes.
    /// </summary>
    private static async Task<DbConnection> OpenDb(RunningServer server, string store, string schema)
    {
        DbConnection db = store == Stores.Postgres
            ? new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Stores.PostgresConnection) { SearchPath = schema }.ConnectionString)
            : new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "marlow.db")};Pooling=False");
        await db.OpenAsync();
        return db;
    }

    private static async Task<long> Count(DbConnection db, string sql, long before)
    {
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        var p = cmd.CreateParameter();
        p.ParameterName = "@t";
        p.Value = before;
        cmd.Parameters.Add(p);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Expired_form_rows_and_reports_older_than_the_retention_are_gone_after_the_trim(string store)
    {
        var clock = ManualClock.AtNow();
        var schema = RunningServer.NewSchema();
        await using var server = await RunningServer.StartAsync(store, time: clock, schema: schema);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        var data = server.Server.Services.GetRequiredService<IGameStore>();
        var settings = server.Server.Services.GetRequiredService<ServerSettings>();
        for (var i = 0; i < 3; i++)
        {
            GameClient.Ok(await game.RoundAsync("0.01", "5"));
            await data.AddCashoutFormAsync(game.UserId, "old-form-" + i, clock.Seconds, CancellationToken.None);
        }
        // Read after the loop while the clock stands still, so "at <= start" covers the old rows
        // and "at > start" only later ones.
        var start = clock.Seconds;

        // The old forms' links died long ago, the old reports are past the retention; a form and a round of now stay.
        clock.Advance(TimeSpan.FromDays(settings.ReportRetentionDays) + TimeSpan.FromSeconds(1));
        // Exactly as old as a link may get, which pins the edge: the trim must still keep this
        // form.
        await data.AddCashoutFormAsync(game.UserId, "live-form", clock.Seconds - settings.CashoutLinkSeconds, CancellationToken.None);
        // The manual clock now runs ahead of real time by the retention; the client is handed that
        // difference in seconds.
        game.Zone = ("+00:00", clock.Seconds - DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        GameClient.Ok(await game.PostAsync("/api/money/add", GameClient.Money("0.01", "5")));

        var before = await game.BalanceAsync();
        var gone = await server.Server.Services.GetRequiredService<TableTrimmer>().TrimAsync(CancellationToken.None);
        Assert.Equal(3, gone[TrimmedTable.CashoutForms]);
        Assert.Equal(3, gone[TrimmedTable.AppliedReports]);
        // Only a lower bound here, unlike the exact counts above; the zero count below shows that
        // no old report survived.
        Assert.True(gone[TrimmedTable.Reports] >= 3);
        await using (var db = await OpenDb(server, store, schema))
        {
            Assert.Equal(0, await Count(db, "SELECT COUNT(*) FROM reports WHERE at <= @t", start));
            Assert.Equal(0, await Count(db, "SELECT COUNT(*) FROM applied_reports WHERE at <= @t", start));
            Assert.Equal(1, await Count(db, "SELECT COUNT(*) FROM applied_reports WHERE at > @t", start));
            Assert.Equal(1, await Count(db, "SELECT COUNT(*) FROM cashout_forms WHERE created_at > @t", start));
        }
        // The balance is the players' record, not the reports': nothing of it went with them.
        Assert.Equal(before, await game.BalanceAsync());
    }

    /// <summary>
    /// The limit itself is still accepted: 30 days are 30 × 86,400 = 2,592,000 seconds, and one
    /// second more gets ReportTooOld. An age that is not a number is a bad parameter.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("2592000", 0)]
    [InlineData("2592001", ReplyCodes.ReportTooOld)]
    [InlineData("soon", ReplyCodes.BadParameter)]
    public async Task A_report_that_waited_longer_than_the_retention_is_refused_for_good(string age, int code)
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        var round = GameClient.Money("0.01", "5");
        round["report_age"] = age;
        var before = await game.BalanceAsync();
        var reply = await game.PostAsync("/api/money/add", round);
        Assert.Equal(code, (int)reply["code"]!);
        if (code != 0)
        {
            // Refused whole: nothing of it is applied.
            Assert.Equal(before, await game.BalanceAsync());
        }
    }
}
