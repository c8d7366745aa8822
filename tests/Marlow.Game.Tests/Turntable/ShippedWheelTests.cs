using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Server.Game;
using Marlow.Server.Storage;

namespace Marlow.Game.Tests.Turntable;

/// <summary>The reference server's own wheel tables, drawn by the game and paid back to the server's rules.</summary>
public sealed class ShippedWheelTests : IDisposable
{
    private readonly GameConfig _config = GameConfig.Load(GameConfig.DefaultDirectory);
    private readonly TurntableData _data;

    public ShippedWheelTests()
    {
        World.Reset();
        InnerMessageCenter.ClearRegistry();
        UIManager.ClearRegistry();
        GameRandom.Seed(8);
        _data = new GameObject("Wheel").AddComponent<TurntableData>();
        _data.FixedRewardSource = () => null;
        _data.DealMsg(new InnerMsg(_config.ConfigReply()) { msgType = InnerMessageType.Turntable });
    }

    public void Dispose() => World.Reset();

    // A balance inside each band: just above its lower bound, and above the dollar cap for the top band.
    private static IEnumerable<float> Balances(Dictionary<string, List<TurnData>> table) =>
        table.Keys.Select(k => float.Parse(k, CultureInfo.InvariantCulture)).SelectMany(b => new[] { b + 0.01f, b + 10f });

    [Fact]
    public void Every_band_of_both_wheels_shows_eight_different_sectors_and_every_prize_it_draws_is_one_the_server_pays()
    {
        foreach (var (lucky, table) in new[] { (false, _data.slotsRewardConfig), (true, _data.luckyFreeConfig) })
        {
            Assert.NotEmpty(table);
            foreach (var balance in Balances(table))
                for (var spin = 0; spin < 60; spin++)
                {
                    var sectors = lucky ? _data.RandomLuckyFreeReward(balance) : _data.RandomTurntableReward(balance);
                    Assert.Equal(8, sectors.Distinct().Count());
                    Assert.True(Accepted(sectors[0], lucky, out var why), $"{(lucky ? "lucky-free" : "perfect")} prize {sectors[0]} at ${balance}: {why}");
                }
        }
        // The event prize is there to be won on the perfect wheel, never on the lucky-free one.
        Assert.Contains(_data.slotsRewardConfig["0"], r => r.reward_type == SlotsRewardType.event_dollarcoin && r.reward_weight > 0);
        Assert.DoesNotContain(_data.luckyFreeConfig.Values.SelectMany(b => b), r => r.reward_type.IsEvent());
    }

    // The report the wheel would send for this prize, applied to a player the wheel is open for.
    private bool Accepted(TurnData prize, bool lucky, out string why)
    {
        why = "";
        var player = new PlayerRecord { Rounds = 1, LastWheelRound = 0, LastRoundPerfect = !lucky, LuckyStatus = lucky ? 1 : 0 };
        var value = decimal.Parse(prize.reward_value.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var type = prize.reward_type;
        try
        {
            if (type.IsCoin() || type.IsDollar())
                Marlow.Server.Game.Economy.ApplyMoney(player, _config, new MoneyReport(type.IsDollar() ? value : 0m, type.IsCoin() ? value : 0m,
                    ReportCodes.MoneyWheel, type.IsCoin() ? ReportCodes.WheelCoins : ReportCodes.WheelDollars, 0, false, lucky, 0), 0);
            else if (type.IsBall() || type.IsFruit())
                Marlow.Server.Game.Economy.ApplyItem(player, _config, new ItemReport(type.IsBall() ? 0 : (int)type, value, ReportCodes.ItemWheel, 0, false, lucky));
            else if (!type.IsEvent() || lucky) return Fail(out why, "pays nothing the game reports");
            return true;
        }
        catch (Exception e)
        {
            return Fail(out why, e.Message);
        }
    }

    private static bool Fail(out string why, string message)
    {
        why = message;
        return false;
    }
}
