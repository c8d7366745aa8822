using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Redeem;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Redeem;

public sealed class TransactionPanelTests
{
    private static JsonObject Record(int id, int status, int freezeType, double outAmount = 100, string name = "card") => new()
    {
        ["id"] = id, ["user_id"] = 5, ["cash_id"] = 1, ["freeze_type"] = freezeType, ["freeze_amount"] = "100", ["address"] = "p" + id + "@example.com",
        ["status"] = status, ["created_at"] = "2025-06-0" + id + " 10:00:00", ["updated_at"] = "", ["currency"] = "USD", ["name"] = name,
        ["out_amount"] = outAmount, ["note"] = "ignored",
    };

    /// <summary>
    /// Called without records this sends an empty list, which is still a valid history and hides
    /// the rows.
    /// </summary>
    private static void Reply(params JsonObject[] records) =>
        GameManager.Instance!.innerMessageCenter!.DealMsg(new InnerMsg(new JsonArray(records)) { msgType = InnerMessageType.WithdrawHistory });

    [Fact]
    public void Opening_asks_the_server_and_a_player_without_withdrawals_sees_the_no_history_picture()
    {
        using var f = new RedeemFixture();
        f.Ui.Mgr.mainUI!.accountRefresh!.Enabled = true;
        var replies = f.History._data!.Replies;
        UIManager.CallUICmd(UICommands.OpenTransactionPanel, f.Redeem.Transform.GetSiblingIndex());
        Assert.True(f.Ui.Game.RunUntilOnline(() => f.History._data.Replies > replies, 10), "the history did not come");
        Assert.True(f.History.noHistoryImg!.ActiveSelf);
        Assert.Empty(f.History.ShownRows);
    }

    [Fact]
    public void The_account_is_read_on_focus_on_opening_and_every_few_seconds_while_a_redeem_screen_is_open()
    {
        using var f = new RedeemFixture();
        var refresh = f.Ui.Mgr.mainUI!.accountRefresh!;
        refresh.Enabled = true;
        bool Answered(int asked) => f.Ui.Game.RunUntilOnline(() => f.History._data!.Replies >= asked, 10);

        f.Ui.Game.World.SetFocus(false);
        f.Ui.Game.World.SetFocus(true);
        Assert.Equal(1, refresh.Asked);
        Assert.True(Answered(1));
        // Closed screens are not polled.
        f.Ui.Seconds(AccountRefresh.PollSeconds + 1f);
        Assert.Equal(1, refresh.Asked);

        f.OpenRedeem();
        Assert.Equal(2, refresh.Asked);
        Assert.True(Answered(2));
        f.Ui.Seconds(AccountRefresh.PollSeconds + 0.5f);
        Assert.Equal(3, refresh.Asked);
    }

    [Theory]
    [InlineData(4, 1, "the address bounced", "Cash-out of $20 refused: the address bounced. Refunded: $20.")]
    [InlineData(4, 2, "", "Cash-out of $20 refused. Refunded: 2,000 coins.")]
    [InlineData(3, 1, "", "Your cash-out of $20 is paid.")]
    public void A_withdrawal_settled_while_the_game_runs_is_told_once(int status, int freezeType, string reason, string told)
    {
        using var f = new RedeemFixture();
        JsonObject Row(int s) => new()
        {
            ["id"] = 9, ["status"] = s, ["freeze_type"] = freezeType, ["freeze_amount"] = freezeType == 1 ? 20 : 2000, ["out_amount"] = 20, ["reason"] = reason,
        };
        Reply(Row(1));
        Reply(Row(status));
        Reply(Row(status));
        Assert.Equal([told], f.Notices);
    }

    [Fact]
    public void Rows_follow_each_reply_a_history_of_two_after_one_of_five_shows_two()
    {
        using var f = new RedeemFixture();
        var history = f.History;
        // The five records cover statuses 1 to 4 and 103, and freeze types 1, 2, 3 and 101; the
        // last two types share the fruit icon.
        Reply(Record(1, 1, 1, 100.5), Record(2, 2, 2), Record(3, 3, 3), Record(4, 4, 101), Record(5, 103, 1));
        Assert.Equal(5, history.ShownRows.Count());
        Assert.False(history.noHistoryImg!.ActiveSelf);
        Assert.Equal(new[] { "Waiting", "Pending", "Success", "Failed", "Auditing" }, history.ShownRows.Select(r => r.statusText!.Content));
        var first = history.ShownRows.First();
        Assert.Equal("$100.5 - card", first.outText!.Content);
        Assert.Equal("email: p1@example.com", first.infoText!.Content);
        Assert.Equal("2025-06-01 10:00:00", first.timeText!.Content);
        var icons = f.Ui.Mgr;
        Assert.Equal(new[] { icons.GetSprite("dollar_icon"), icons.GetSprite("coin_icon"), icons.GetSprite("fruit_icon"), icons.GetSprite("fruit_icon") },
            history.ShownRows.Take(4).Select(r => r.icon!.Sprite));

        // ToList copies the row objects, so the comparison after the next reply shows that two
        // records reuse the five existing rows instead of making new ones. Status 7 has no wording
        // and appears as its number.
        var rowsMade = history._currentItemList.ToList();
        Reply(Record(6, 3, 1), Record(7, 7, 2));
        Assert.Equal(rowsMade, history._currentItemList);
        Assert.Equal(new[] { "Success", "7" }, history.ShownRows.Select(r => r.statusText!.Content));

        // An empty history hides every row; a reply that is not a list of records changes nothing.
        Reply();
        Assert.Empty(history.ShownRows);
        Reply(Record(8, 1, 1));
        // Here the id is not a number, and the next message holds an object where a list is
        // expected. The row of record 8 has to survive both.
        GameManager.Instance!.innerMessageCenter!.DealMsg(new InnerMsg(JsonNode.Parse("[{\"id\":\"x\"}]")) { msgType = InnerMessageType.WithdrawHistory });
        GameManager.Instance.innerMessageCenter.DealMsg(new InnerMsg(new JsonObject()) { msgType = InnerMessageType.WithdrawHistory });
        Assert.Single(history.ShownRows);
    }
}
