/*
 * Deals wheel configurations to a TurntableData component and checks the tables it builds and the
 * sectors it draws from them. A test puts its JSON together with Row, Band and DealTables, sends
 * it as a Turntable message, then reads the tables or asks for a draw at some balance. A drawn
 * list has the prize at index 0 and the merely shown sectors after it. Scripted rewards are off by
 * default, so draws come from the tables unless a test sets FixedRewardSource itself.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Turntable;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Turntable;

public sealed class TurntableDataTests : FreshWorld
{
    private readonly TurntableData _data;
    /// <summary>
    /// Holds the arguments of each SlotTwoD_SetTurntableData command, one array per call, so an
    /// empty list means the tables were not handed on.
    /// </summary>
    private readonly List<object[]> _handedToSlots = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the random seed, both lists and the component
    /// start afresh. The command handler is registered before any configuration is dealt, or the
    /// first hand-over would be missed.
    /// </summary>
    public TurntableDataTests()
    {
        World.Log.AddSink(new Lines(_log));
        GameRandom.Seed(5);
        UIManager.RegisterCMD(UICommands.SlotTwoD_SetTurntableData, a => _handedToSlots.Add(a));
        _data = new GameObject("Wheel").AddComponent<TurntableData>();
        _data.FixedRewardSource = () => null;
    }

    // A row: type, value, reward weight, show weight.
    private static JsonObject Row(int type, object value, int reward = 10, int show = 10) =>
        new() { ["reward_type"] = type, ["reward_value"] = JsonValue.Create(value), ["reward_weight"] = reward, ["show_weight"] = show };

    /// <summary>
    /// The bound is an object because the configuration may give it as a number or as text; in the
    /// tables it becomes a string key, such as "0", "0.5" or "20".
    /// </summary>
    private static JsonArray Band(object bound, params JsonObject[] rows) =>
        new(new JsonObject { ["user_money"] = JsonValue.Create(bound), ["configs"] = new JsonArray(rows) });

    /// <summary>
    /// With the default first type the rows have types 3 to 8 and then 2 twice, with values 10 to
    /// 17. The differing values keep all eight rows apart, even the two of the same type.
    /// </summary>
    private static JsonObject[] Eight(int firstType = 3) =>
        Enumerable.Range(0, 8).Select(i => Row(i < 6 ? firstType + i : 2, 10 + i)).ToArray();

    private void Deal(JsonNode config) => _data.DealMsg(new InnerMsg(config) { msgType = InnerMessageType.Turntable });

    /// <summary>
    /// An omitted wheel table becomes band 0 with eight rows and omitted fruits become an empty
    /// array, so all three lists are present. A test that needs a list to be absent has to call
    /// Deal directly.
    /// </summary>
    private void DealTables(JsonArray? perfect = null, JsonArray? lucky = null, JsonArray? fruits = null) => Deal(new JsonObject
    {
        ["active_turntable_data"] = lucky ?? Band(0, Eight()),
        ["turntable_fruits_data"] = fruits ?? new JsonArray(),
        ["turntable_data"] = perfect ?? Band(0, Eight()),
    });

    [Fact]
    public void The_configuration_fills_three_tables_and_only_the_perfect_bands_end_with_the_fruit_rows()
    {
        // The value "0.5" and the bound "20" are text while the others are numbers, so both JSON
        // forms go through the reader.
        var perfect = Band(0, Row(3, 100), Row(7, "0.5"));
        perfect.Add(new JsonObject { ["user_money"] = "20", ["configs"] = new JsonArray(Row(4, 300)) });
        DealTables(perfect, Band(0.5, Row(5, 800)), new JsonArray(Row(101, 1), Row(102, 2)));

        Assert.Equal(new[] { "0", "20" }, _data.slotsRewardConfig.Keys.Order());
        var fruits = _data.fruitRewardConfig;
        Assert.Equal(new[] { SlotsRewardType.fruit1, SlotsRewardType.fruit2 }, fruits.Select(r => r.reward_type));
        // Types 3 and 7 read as n1 and m2. The band's own rows keep their order and the fruit rows
        // follow them, which is why the first fruit of band 20, with one row of its own, stands at
        // index 1.
        Assert.Equal(new[] { SlotsRewardType.n1, SlotsRewardType.m2, SlotsRewardType.fruit1, SlotsRewardType.fruit2 },
            _data.slotsRewardConfig["0"].Select(r => r.reward_type));
        Assert.Same(fruits[0], _data.slotsRewardConfig["20"][1]); // the same row objects, not copies
        Assert.Equal(0.5f, _data.slotsRewardConfig["0"][1].reward_value);
        Assert.Equal(-1, _data.slotsRewardConfig["0"][1].step);
        Assert.Equal(new[] { SlotsRewardType.n3 }, _data.luckyFreeConfig["0.5"].Select(r => r.reward_type));
        Assert.Same(_data, Assert.Single(_handedToSlots)[0]);

        // A later configuration replaces bands of the same key and the whole fruit table.
        DealTables(Band(0, Row(7, 1)), Band(0.5, Row(8, 2)), new JsonArray(Row(125, 3)));
        Assert.Equal(new[] { SlotsRewardType.m2, SlotsRewardType.fruit25 }, _data.slotsRewardConfig["0"].Select(r => r.reward_type));
        Assert.Equal(SlotsRewardType.n2, _data.slotsRewardConfig["20"][0].reward_type); // kept, with the fruit rows it had
        Assert.Equal(SlotsRewardType.fruit25, Assert.Single(_data.fruitRewardConfig).reward_type);
    }

    [Fact]
    public void A_malformed_table_stops_the_message_and_keeps_what_was_replaced_before_it()
    {
        DealTables();
        // The list itself is kept so that Assert.Same can tell an untouched band from one rebuilt
        // with equal rows.
        var perfectBefore = _data.slotsRewardConfig["0"];
        _handedToSlots.Clear();

        // The lucky-free list is taken first, so its new band is already in place when the value
        // "two" fails among the fruit rows. The perfect table and the hand-over to the slots come
        // later and are not reached.
        Deal(new JsonObject
        {
            ["active_turntable_data"] = Band(0, Row(5, 7)),
            ["turntable_fruits_data"] = new JsonArray(Row(101, "two")),
            ["turntable_data"] = Band(0, Row(4, 1)),
        });
        Assert.Equal(SlotsRewardType.n3, Assert.Single(_data.luckyFreeConfig["0"]).reward_type);
        Assert.Same(perfectBefore, _data.slotsRewardConfig["0"]);
        Assert.Empty(_handedToSlots);
        Assert.Contains(_log, l => l.Contains("The wheel tables were not taken") && l.Contains("'two'"));

        Deal(new JsonObject { ["turntable_data"] = Band(0, Row(4, 1)) }); // no lucky-free list at all
        Assert.Same(perfectBefore, _data.slotsRewardConfig["0"]);
    }

    [Fact]
    public void A_band_of_exactly_eight_rows_shows_all_eight_with_the_prize_first()
    {
        DealTables(lucky: Band(0, Eight()));
        var rows = _data.luckyFreeConfig["0"];
        var orders = new HashSet<string>();
        for (var spin = 0; spin < 40; spin++)
        {
            var sectors = _data.RandomLuckyFreeReward(3f);
            Assert.Equal(8, sectors.Count);
            // Compared as sets, because the order is random: eight sectors that match the eight
            // rows leave none out and repeat none.
            Assert.Equal(rows.ToHashSet(), sectors.ToHashSet());
            orders.Add(string.Join(",", sectors.Select(s => rows.IndexOf(s))));
        }
        // Eight rows can stand in 8! = 40,320 orders, so more than 20 different ones in 40 spins
        // is a loose bound.
        Assert.True(orders.Count > 20, "the order of the shown sectors is drawn anew each spin");
    }

    [Fact]
    public void A_row_without_show_weight_is_only_ever_the_prize_and_a_row_without_reward_weight_never_is()
    {
        // The two extra rows get indexes 8 and 9, used below. The reward weights add up to 8 × 10
        // + 50 = 130, so a draw by weight gives the prize-only row about 38% of the spins, and 300
        // spins are ample to meet it.
        var rows = Eight().Append(Row(101, 1, reward: 50, show: 0)).Append(Row(102, 1, reward: 0, show: 50)).ToArray();
        DealTables(lucky: Band(0, rows));
        var onlyPrize = _data.luckyFreeConfig["0"][8];
        var neverPrize = _data.luckyFreeConfig["0"][9];
        var prizes = new List<TurnData>();
        for (var spin = 0; spin < 300; spin++)
        {
            var sectors = _data.RandomLuckyFreeReward(0f);
            Assert.Equal(8, sectors.Distinct().Count());
            Assert.DoesNotContain(onlyPrize, sectors.Skip(1));
            Assert.NotSame(neverPrize, sectors[0]);
            prizes.Add(sectors[0]);
        }
        Assert.Contains(onlyPrize, prizes);
    }

    [Fact]
    public void From_95_dollars_a_dollar_prize_becomes_1000_coins_in_the_table_while_shown_dollars_stay()
    {
        // Only the first row can be the prize; the others are shown.
        var rows = new[] { Row(7, 0.5, reward: 1, show: 0) }.Concat(Enumerable.Range(0, 7).Select(i => Row(6, 0.1 + i, reward: 0))).ToArray();
        DealTables(lucky: Band(0, rows));

        // This draw has to come before the one at 95, which rewrites the row itself; afterwards
        // the 0.5 dollars could no longer be read from the table.
        var below = _data.RandomLuckyFreeReward(94.99f)[0];
        Assert.Equal((SlotsRewardType.m2, 0.5f), (below.reward_type, below.reward_value));

        var sectors = _data.RandomLuckyFreeReward(95f);
        Assert.Equal((SlotsRewardType.n1, 1000f), (sectors[0].reward_type, sectors[0].reward_value));
        Assert.All(sectors.Skip(1), s => Assert.Equal(SlotsRewardType.m1, s.reward_type));
        // The table row itself changed, so even a poorer player now wins the coins, until the table is replaced.
        Assert.Equal(SlotsRewardType.n1, _data.luckyFreeConfig["0"][0].reward_type);
        Assert.Equal(SlotsRewardType.n1, _data.RandomLuckyFreeReward(1f)[0].reward_type);
    }

    /// <summary>
    /// A bound belongs to the band beneath it: 20 still uses band 0 and 20.01 uses band 20. A
    /// balance of 0 lies above no bound and gets band 0 all the same.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(20f, "0")]
    [InlineData(20.01f, "20")]
    [InlineData(95f, "50")]
    public void A_balance_uses_the_band_of_the_largest_bound_below_it(float balance, string band)
    {
        var perfect = new JsonArray();
        // Each band repeats one type eight times, so the type of the drawn sectors tells which
        // band was used. All three are coin types, so the dollar exchange from 95 on does not
        // disturb the last case.
        foreach (var (bound, type) in new[] { (0, 3), (20, 4), (50, 5) })
            perfect.Add(new JsonObject { ["user_money"] = bound, ["configs"] = new JsonArray(Enumerable.Range(0, 8).Select(_ => (JsonNode)Row(type, 1)).ToArray()) });
        DealTables(perfect);
        Assert.All(_data.RandomTurntableReward(balance), s => Assert.Equal(_data.slotsRewardConfig[band][0].reward_type, s.reward_type));
    }

    [Fact]
    public void A_pending_fixed_reward_is_the_prize_of_every_perfect_spin_until_released_and_never_of_the_lucky_free_wheel()
    {
        var queue = new GameObject("Fixed").AddComponent<FixedRewardModul>();
        queue.DealMsg(new InnerMsg(JsonNode.Parse("""{"turntable_data":[{"reward_type":7,"reward_value":1,"step":1}]}""")) { msgType = InnerMessageType.FixedAward });
        // Asking the queue leaves the reward at its head, so several spins in a row get the same
        // prize; ReleaseTurntableLastReward is what takes it off.
        _data.FixedRewardSource = () => queue.GetTurntableFixedReward(out var r) ? r : null;
        DealTables(Band(0, Eight(3)), Band(0, Eight(3)));

        for (var spin = 0; spin < 3; spin++)
        {
            // At 200 a dollar prize from the table would turn into coins, but the scripted one
            // stays m2 with value 1.
            var sectors = _data.RandomTurntableReward(200f);
            Assert.Equal(8, sectors.Count);
            Assert.Equal((SlotsRewardType.m2, 1f, 1), (sectors[0].reward_type, sectors[0].reward_value, sectors[0].step));
            // Table rows carry step -1 and scripted rewards their own step, which is how the two
            // are told apart here.
            Assert.All(sectors.Skip(1), s => Assert.Equal(-1, s.step));
            Assert.Equal(-1, _data.RandomLuckyFreeReward(200f)[0].step);
        }
        queue.ReleaseTurntableLastReward();
        Assert.Equal(-1, _data.RandomTurntableReward(10f)[0].step);
    }

    [Fact]
    public void A_band_short_of_rows_still_fills_eight_sectors_and_the_log_names_the_band()
    {
        // The first two rows can only be shown and the third can only be the prize, so a draw has
        // three different rows for eight sectors and must repeat the shown ones.
        var lucky = Band(20, Row(3, 1, reward: 0), Row(4, 2, reward: 0), Row(5, 3, show: 0));
        lucky.Add(new JsonObject { ["user_money"] = 0, ["configs"] = new JsonArray(Row(2, 5)) });
        DealTables(lucky: lucky);
        var sectors = _data.RandomLuckyFreeReward(30f);
        Assert.Equal(8, sectors.Count);
        Assert.Equal(3, sectors.Distinct().Count());
        Assert.Contains(_log, l => l.Contains("band 20 has"));

        var alone = _data.RandomLuckyFreeReward(5f); // band 0: one row, the prize repeats on every sector
        Assert.Equal(8, alone.Count);
        Assert.Single(alone.Distinct());

        _data.FixedRewardSource = () => new FixedReward_Turntable(SlotsRewardType.ball, 3f, 2);
        // The single row has no show weight, so nothing in the table may fill the other seven
        // sectors and the scripted prize stands on all eight.
        DealTables(perfect: Band(0, Row(3, 1, show: 0)));
        var scripted = _data.RandomTurntableReward(0f);
        Assert.Equal(8, scripted.Count);
        Assert.All(scripted, s => Assert.Equal(SlotsRewardType.ball, s.reward_type));
    }

    [Fact]
    public void No_prize_without_a_drawable_row_or_a_band_for_the_balance()
    {
        // There are two ways to an empty list: every row of the band has reward weight 0, or the
        // balance of 5 lies below the lowest bound, 10. The fruit draw has no rows either, but
        // answers with null.
        DealTables(lucky: Band(10, Eight().Select(r => { r["reward_weight"] = 0; return r; }).ToArray()));
        Assert.Empty(_data.RandomLuckyFreeReward(50f));
        Assert.Empty(_data.RandomLuckyFreeReward(5f)); // no band "0"
        Assert.Null(_data.GetRandomFruitSlotsReward());
    }

    [Fact]
    public void The_slot_machine_gets_a_fruit_by_reward_weight_as_a_fresh_reward()
    {
        // Type 104 has no reward weight, so each of the 20 draws must give type 109, which is
        // fruit9.
        DealTables(fruits: new JsonArray(Row(104, 2, reward: 0), Row(109, 3, reward: 5)));
        for (var i = 0; i < 20; i++)
        {
            var fruit = _data.GetRandomFruitSlotsReward()!;
            Assert.Equal((SlotsRewardType.fruit9, 3f, -1), (fruit.reward_type, fruit.reward_value, fruit.step));
        }
    }

    /// <summary>
    /// Coins and the event prize show the bare number, dollars a leading $, and balls, fruits and
    /// sevens a leading +. The fruit's icon name carries the number of its type, 107 for fruit7.
    /// </summary>
    [Theory]
    [InlineData(SlotsRewardType.n2, 300f, "300", "turntable_coin")]
    [InlineData(SlotsRewardType.m1, 0.12f, "$0.12", "turntable_dollar")]
    [InlineData(SlotsRewardType.ball, 5f, "+5", "turntable_ball")]
    [InlineData(SlotsRewardType.fruit7, 2f, "+2", "fruit_107")]
    [InlineData(SlotsRewardType.seven, 1f, "+1", "turntable_seven")]
    [InlineData(SlotsRewardType.event_dollarcoin, 1f, "1", "turntable_event_dollarcoin")]
    public void A_sector_labels_and_pictures_its_prize(SlotsRewardType type, float value, string text, string icon)
    {
        var sector = new TurnData { reward_type = type, reward_value = value };
        Assert.Equal(text, sector.show_text);
        Assert.Equal(icon, sector.icon);
    }

    [Fact]
    public void The_text_form_of_a_sector_is_its_five_fields()
    {
        var sector = new TurnData { reward_type = SlotsRewardType.m2, reward_value = 0.5f, reward_weight = 6, show_weight = 10 };
        // The type is written as its number, and step was not set above, so -1 is its default
        // value.
        Assert.Equal("{\"reward_type\":7,\"reward_value\":0.5,\"reward_weight\":6,\"show_weight\":10,\"step\":-1}", sector.ToString());
        Assert.NotNull(JsonNode.Parse(sector.ToString()));
    }

    /// <summary>
    /// Keeps the text of each message and drops its level, so tests look for log lines by their
    /// wording.
    /// </summary>
    private sealed class Lines(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
