/*
 * Drives SqlGameStore directly, without a server, to check that a report never works on an
 * outdated player row. The first test changes the row in several ways between reports and follows
 * one running coin balance, so its steps depend on their order and on the starting 1000 coins. The
 * second checks that a report which also writes a withdrawal record runs its callback once and
 * keeps one record. Both then send an old report id again, which must bring back the stored reply
 * and change nothing.
 */
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marlow.Server.Tests;

/// <summary>
/// A report is worked out on the row the store last read or wrote; whatever changed that row since, by
/// the store itself or behind it, the report must see.
/// </summary>
public class RememberedRowTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_report_sees_every_change_of_the_row_since_the_last_one_and_a_repeat_still_finds_its_reply(string store)
    {
        var dir = RunningServer.NewDataDir();
        // A schema of its own keeps the Postgres run apart from other tests, which matters below,
        // where an UPDATE without a WHERE clause touches all players in it.
        var schema = RunningServer.NewSchema();
        var path = Path.Combine(dir, "marlow.db");
        await using var db = store == Stores.Postgres ? SqlGameStore.Postgres(Stores.PostgresConnection, schema) : SqlGameStore.Sqlite(path);
        await db.InitializeAsync(None);
        var player = await db.CreatePlayerAsync(new PlayerRecord { TokenHash = Guid.NewGuid().ToString("N"), Coins = 1_000 }, None);

        // Each report adds one coin and answers with the balance it saw.
        async Task<(long Coins, bool Repeated)> Report(string id)
        {
            var answer = await db.ApplyReportAsync(player.Id, id, p =>
            {
                p.Coins += 1;
                return new PlayerChange<string> { Result = p.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), ReportKind = "money" };
            }, None);
            // Holds for a repeat only while no later change has moved the balance. That is why
            // "r5" can be repeated through this helper, while the older "r2" is sent by hand
            // further down.
            Assert.Equal(answer.Reply, answer.Player.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return (answer.Player.Coins, answer.Repeated);
        }

        Assert.Equal((1_001, false), await Report("r1"));
        Assert.Equal((1_002, false), await Report("r2"));

        // A withdrawal of 500 coins, refused by the operator: the store gives them back behind the row.
        await db.ChangePlayerAsync(player.Id, p =>
        {
            // Takes 1002 down to 502, so the next report must answer 503. The record carries the
            // same 500, which is what a refusal gives back.
            p.Coins -= 500;
            return new PlayerChange<int>
            {
                Result = 0, NewWithdrawal = new WithdrawalRecord(0, p.Id, 9, 2, 500, "a@example.com", WithdrawalStatus.Waiting, 1, 1, "USD", "card", 1),
            };
        }, None);
        Assert.Equal((503, false), await Report("r3"));
        var withdrawal = (await db.WithdrawalsAsync(player.Id, None)).Single().Id;
        Assert.Equal(SettleResult.Settled, await db.SettleWithdrawalAsync(withdrawal, SettleDecision.Refused, "no", 5, None));
        // 503 plus the 500 returned plus this report's own coin. A row remembered from before the
        // settlement would give 504.
        Assert.Equal((1_004, false), await Report("r4"));

        // Another connection (another server process, an operator's hand) adds 100 coins.
        if (store == Stores.Postgres)
        {
            await using var other = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Stores.PostgresConnection) { SearchPath = schema }.ConnectionString);
            await other.OpenAsync();
            // Goes round the store object entirely, so the store gets no call from which it could
            // learn that its row is out of date.
            await using var add = new NpgsqlCommand("UPDATE players SET coins = coins + 100", other);
            await add.ExecuteNonQueryAsync();
        }
        else
        {
            await using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ConnectionString);
            await other.OpenAsync();
            await using var add = new SqliteCommand("UPDATE players SET coins = coins + 100", other);
            await add.ExecuteNonQueryAsync();
        }
        // 1004 plus the 100 added from outside plus one. A stale row would give 1005 and, once
        // written back, wipe out the 100.
        Assert.Equal((1_105, false), await Report("r5"));

        // Repeats, of the last report and of one before the changes, are answered as they were and change nothing.
        Assert.Equal((1_105, true), await Report("r5"));
        // The callback would add a million coins and reply differently, so any use of its outcome
        // would show. The reply stays the stored "1002", while the player returned with it has
        // today's balance of 1105.
        var again = await db.ApplyReportAsync(player.Id, "r2", p =>
        {
            p.Coins += 1_000_000;
            return new PlayerChange<string> { Result = "paid again", ReportKind = "money" };
        }, None);
        Assert.Equal(("1002", true, 1_105L), (again.Reply, again.Repeated, again.Player.Coins));
        Assert.Equal(1_105, (await db.GetPlayerAsync(player.Id, None))!.Coins);
        // Shows that nothing of the repeat's callback stayed on the remembered row, which the read
        // just above might not reveal.
        Assert.Equal((1_106, false), await Report("r6"));
        // The store is still open here, as it is disposed only when the method ends, so its file
        // may be held and the deletion may fail. Leftovers do not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_report_that_records_a_jackpot_on_the_remembered_row_keeps_it_once_with_what_it_drew(string store)
    {
        var dir = RunningServer.NewDataDir();
        await using var db = store == Stores.Postgres
            ? SqlGameStore.Postgres(Stores.PostgresConnection, RunningServer.NewSchema())
            : SqlGameStore.Sqlite(Path.Combine(dir, "marlow.db"));
        await db.InitializeAsync(None);
        var player = await db.CreatePlayerAsync(new PlayerRecord { TokenHash = Guid.NewGuid().ToString("N") }, None);
        // The first report leaves the row remembered; the second draws a jackpot on it.
        var draws = 0;
        // Two counters with different meanings: draws counts how often the callback ran in this
        // test, while p.DrawCount belongs to the player and is stored.
        PlayerChange<string> Draw(PlayerRecord p, bool jackpot)
        {
            draws++;
            p.DrawCount += 1;
            return new PlayerChange<string>
            {
                Result = "draw " + p.DrawCount, ReportKind = "draw",
                NewWithdrawal = jackpot ? new WithdrawalRecord(0, p.Id, 99, 0, 0, "", WithdrawalStatus.Waiting, 1, 1, "USD", "jackpot", 5_000_000) : null,
            };
        }
        await db.ApplyReportAsync(player.Id, "d1", p => Draw(p, false), None);
        // Set back to zero so that the count below covers only the report with the jackpot.
        draws = 0;
        var won = await db.ApplyReportAsync(player.Id, "d2", p => Draw(p, true), None);
        // One run of the callback matters because in a real draw a second run could draw something
        // else than what was recorded.
        Assert.Equal(("draw 2", false, 1), (won.Reply, won.Repeated, draws));
        var again = await db.ApplyReportAsync(player.Id, "d2", p => Draw(p, true), None);
        Assert.Equal(("draw 2", true), (again.Reply, again.Repeated));
        var kept = Assert.Single(await db.WithdrawalsAsync(player.Id, None));
        Assert.Equal((99, "jackpot", 5_000_000L), (kept.CashId, kept.Name, kept.OutAmount));
        // One draw each for "d1" and "d2"; a repeat that was applied again would make it three.
        Assert.Equal(2, (await db.GetPlayerAsync(player.Id, None))!.DrawCount);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
