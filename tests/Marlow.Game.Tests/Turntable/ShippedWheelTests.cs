using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Server.Game;
using Marlow.Rules.Draws;

namespace Marlow.Game.Tests.Turntable;

/// <summary>The reference server's own wheel tables, drawn by the shared rules as the server draws them.</summary>
public sealed class ShippedWheelTests : FreshWorld
{
    private readonly GameConfig _config = GameConfig.Load(GameConfig.DefaultDirectory);
    private readonly TurntableData _data;

    public ShippedWheelTests()
    {
        GameRandom.Seed(8);
        _data = new GameObject("Wheel").AddComponent<TurntableData>();
        _data.FixedRewardSource = () => null;
        _data.DealMsg(new InnerMsg(_config.ConfigReply()) { msgType = InnerMessageType.Turntable });
    }

    // A balance inside each band: just above its lower bound, and above the dollar cap for the top band.
    private static IEnumerable<float> Balances(Dictionary<string, List<TurnData>> table) =>
        table.Keys.Select(k => float.Parse(k, CultureInfo.InvariantCulture)).SelectMany(b => new[] { b + 0.01f, b + 10f });

    [Fact]
    public void Every_band_of_both_wheels_shows_eight_different_sectors_as_the_server_draws_them()
    {
        var tables = DrawTables.FromConfig(_config.ConfigReply());
        foreach (var (kind, table) in new[] { (DrawKinds.Wheel, _data.slotsRewardConfig), (DrawKinds.Lucky, _data.luckyFreeConfig) })
        {
            Assert.NotEmpty(table);
            foreach (var balance in Balances(table))
                for (var spin = 0; spin < 60; spin++)
                {
                    var o = PrizeDraw.Draw(tables, kind, (decimal)balance, null, new DrawRandom("shipped" + spin, "game", kind))!;
                    Assert.Equal(8, o.Sectors.Count);
                    Assert.Equal(7, o.Sectors.Skip(1).Distinct().Count());
                    Assert.Equal((o.Type, o.Value), (o.Sectors[0].Type, o.Sectors[0].Value));
                }
        }
        // The event prize is there to be won on the perfect wheel, never on the lucky-free one.
        Assert.Contains(_data.slotsRewardConfig["0"], r => r.reward_type == SlotsRewardType.event_dollarcoin && r.reward_weight > 0);
        Assert.DoesNotContain(_data.luckyFreeConfig.Values.SelectMany(b => b), r => r.reward_type.IsEvent());
    }
}
