using System.Text.Json.Nodes;
using Marlow.Rules.Draws;

namespace Marlow.Game.Tests.Rules;

/// <summary>The shared draws of the slot machine and the wheel, on seeds, as the game and the server run them.</summary>
public sealed class PrizeDrawTests
{
    private static DrawTables Tables(string json) => DrawTables.FromConfig((JsonObject)JsonNode.Parse(json)!);

    private static string SlotRow(decimal band, int type, decimal value, int weight) =>
        FormattableString.Invariant($"{{\"user_money\":{band},\"reward_type\":{type},\"reward_value\":\"{value}\",\"weight\":{weight}}}");

    private static DrawRandom Seeds(int i) => new("server" + i, "client", DrawKinds.Slot);

    [Theory]
    [InlineData("0", 0)]
    [InlineData("20", 0)]
    [InlineData("20.01", 20)]
    [InlineData("95", 50)]
    public void A_balance_uses_the_band_of_the_largest_bound_strictly_below_it(string balance, int band)
    {
        var t = Tables("{\"slots\":[" + SlotRow(0, 3, 1, 1) + "," + SlotRow(20, 3, 2, 1) + "," + SlotRow(50, 3, 3, 1) + "]}");
        var outcome = PrizeDraw.Draw(t, DrawKinds.Slot, decimal.Parse(balance, System.Globalization.CultureInfo.InvariantCulture), null, Seeds(0))!;
        Assert.Equal(band, outcome.Band);
        Assert.Equal(band switch { 0 => 1m, 20 => 2m, _ => 3m }, outcome.Value);
    }

    [Fact]
    public void From_95_dollars_a_dollar_prize_pays_1000_coins_and_the_table_stays_as_it_is()
    {
        var t = Tables("{\"slots\":[" + SlotRow(0, 7, 0.5m, 1) + "]}");
        Assert.Equal((3, 1000m), Pay(PrizeDraw.Draw(t, DrawKinds.Slot, 95m, null, Seeds(0))));
        Assert.Equal((7, 0.5m), Pay(PrizeDraw.Draw(t, DrawKinds.Slot, 94.99m, null, Seeds(0))));
        // A scripted dollar prize is paid as it is at any balance.
        Assert.Equal((7, 2m), Pay(PrizeDraw.Draw(t, DrawKinds.Slot, 500m, new FixedPrize(7, 2m, 1), Seeds(0))));
    }

    private static (int, decimal) Pay(DrawOutcome? o) => (o!.Type, o.Value);

    [Fact]
    public void Weights_pick_in_proportion_never_a_zero_row_and_the_same_seeds_draw_the_same()
    {
        var t = Tables("{\"slots\":[" + SlotRow(0, 3, 1, 1) + "," + SlotRow(0, 4, 2, 0) + "," + SlotRow(0, 5, 3, 3) + "]}");
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < 4000; i++)
        {
            var o = PrizeDraw.Draw(t, DrawKinds.Slot, 0, null, Seeds(i))!;
            counts[o.Type] = counts.GetValueOrDefault(o.Type) + 1;
            Assert.Equal(o, PrizeDraw.Draw(t, DrawKinds.Slot, 0, null, Seeds(i)));
        }
        Assert.False(counts.ContainsKey(4));
        Assert.InRange(counts[5] / (double)counts[3], 2.6, 3.4);
        // Another seed of the game's draws other numbers.
        var a = Enumerable.Range(0, 20).Select(i => new DrawRandom("s", "a", "slot").Next(0, 1000));
        Assert.NotEqual(Enumerable.Range(0, 20).Select(_ => new DrawRandom("s", "a", "slot").Next(0, 1000)).ToList(),
            Enumerable.Range(0, 20).Select(_ => new DrawRandom("s", "b", "slot").Next(0, 1000)).ToList());
        Assert.Equal(20, a.Count());
    }

    [Fact]
    public void A_fruit_of_the_slot_table_becomes_a_fruit_of_the_wheels_fruit_table_and_a_band_without_weight_draws_nothing()
    {
        var t = Tables("{\"slots\":[" + SlotRow(0, 101, 1, 1) + "," + SlotRow(20, 3, 1, 0) + """],"turntable_fruits_data":[{"reward_type":117,"reward_value":2,"reward_weight":1,"show_weight":1}]}""");
        Assert.Equal((117, 2m), Pay(PrizeDraw.Draw(t, DrawKinds.Slot, 0, null, Seeds(1))));
        Assert.Null(PrizeDraw.Draw(t, DrawKinds.Slot, 30, null, Seeds(1)));
        Assert.Null(PrizeDraw.Draw(t, DrawKinds.Oncemore, 0, null, Seeds(1)));
    }

    [Fact]
    public void A_wheel_shows_eight_different_rows_with_the_prize_first_and_never_shows_a_row_without_show_weight()
    {
        var rows = string.Join(",", Enumerable.Range(0, 9).Select(i =>
            FormattableString.Invariant($"{{\"reward_type\":3,\"reward_value\":{10 + i},\"reward_weight\":{(i == 0 ? 0 : 1)},\"show_weight\":{(i == 8 ? 0 : 1)}}}")));
        var t = Tables("{\"turntable_data\":[{\"user_money\":0,\"configs\":[" + rows + "]}]}");
        for (var i = 0; i < 50; i++)
        {
            var o = PrizeDraw.Draw(t, DrawKinds.Wheel, 0, null, new DrawRandom("w" + i, "c", DrawKinds.Wheel))!;
            Assert.Equal(8, o.Sectors.Count);
            Assert.Equal(8, o.Sectors.Select(s => s.Value).Distinct().Count());
            Assert.Equal(o.Value, o.Sectors[0].Value);
            Assert.NotEqual(10m, o.Value);
            Assert.DoesNotContain(18m, o.Sectors.Skip(1).Select(s => s.Value));
        }
    }
}
