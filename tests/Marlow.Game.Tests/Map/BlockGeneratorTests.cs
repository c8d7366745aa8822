/*
 * Checks how BlockGenerator fills the map from grid data, which is nested by balance section,
 * difficulty and group. Each test builds a MapWorld, passes a grid to Calculate3 or a fixed level
 * to CalculateForNewbie, and looks at the nodes that end up full. Calculate3 adds to what is
 * already standing, so a test that wants a fresh board calls ForceDestroyMap in between. The seed
 * test compares the result with the board dealt by the rules library, which the generator has to
 * match exactly.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Map;

namespace Marlow.Game.Tests.Map;

public sealed class BlockGeneratorTests
{
    /// <summary>
    /// Tests give each candidate group its own award, so the award of the single placed block tells
    /// which group was chosen.
    /// </summary>
    private static float PlacedAward(MapWorld w) => Assert.Single(w.Map.fullNodes).block!.awardValue;

    /// <summary>
    /// A balance of 50 lies between the thresholds 10 and 100 and takes 10, while exactly 100
    /// already takes 100. A negative balance is below every threshold and still gets section 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 10f)]
    [InlineData(100f, 100f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1000f, 100f)]
    public void The_section_is_the_highest_threshold_not_above_the_balance(float balance, float expectedSection)
    {
        using var w = new MapWorld();
        w.Stats.ChangeCurrencyToValue(CurrencyType.dollar, balance, 0f);
        var data = MapWorld.GridData(("0", "1", 1, BlockType.Coin, 0f), ("10", "1", 1, BlockType.Coin, 10f), ("100", "1", 1, BlockType.Coin, 100f));
        w.Generator.Calculate3(data);
        Assert.Equal(expectedSection, PlacedAward(w));
    }

    [Fact]
    public void The_difficulty_picks_the_groups_and_a_missing_one_falls_back_to_1()
    {
        using var w = new MapWorld();
        // Two of the last three rounds scored 10 or more: difficulty 2.
        StatisticModul.diffConfigDic = JsonNode.Parse("""{"0":[{"ball_count":3,"condition":3,"condition_count":10,"complete_count":2,"diffuculty":2}]}""")!.AsObject();
        foreach (var combo in new[] { 12, 3, 10 })
        {
            // Set before OnRoundOver, since the finished rounds' combos are what the difficulty is
            // worked out from.
            w.Stats.ComboCount = combo;
            w.Stats.OnRoundOver(false);
        }
        Assert.Equal(2, w.Stats.GetDifficulty());

        w.Generator.Calculate3(MapWorld.GridData(("0", "1", 1, BlockType.Coin, 1f), ("0", "2", 1, BlockType.Coin, 2f)));
        Assert.Equal(2f, PlacedAward(w));

        // Cleared first, because PlacedAward accepts only one block on the map.
        w.Map.ForceDestroyMap();
        // Difficulty 2 is absent here; the choice goes to 1 and not to the other neighbour, 3.
        w.Generator.Calculate3(MapWorld.GridData(("0", "1", 1, BlockType.Coin, 1f), ("0", "3", 1, BlockType.Coin, 3f)));
        Assert.Equal(1f, PlacedAward(w));
    }

    [Fact]
    public void Missing_sections_and_difficulties_place_nothing()
    {
        using var w = new MapWorld();
        w.Generator.Calculate3(MapWorld.GridData(("10", "1", 3, BlockType.Coin, 1f)));  // no "0" for a balance of 0
        w.Generator.Calculate3(MapWorld.GridData(("0", "4", 3, BlockType.Coin, 1f)));   // neither 1 nor the difficulty
        // No grid at all and an empty one are accepted and leave the map as it is.
        w.Generator.Calculate3(null);
        w.Generator.Calculate3(new JsonObject());
        Assert.Empty(w.Map.fullNodes);
    }

    /// <summary>
    /// Wraps a group in section 0 and difficulty 1, which a new world with no balance and no
    /// finished rounds reaches.
    /// </summary>
    private static JsonObject OneGroup(JsonObject group) => new() { ["0"] = new JsonObject { ["1"] = new JsonObject { ["1"] = group } } };

    [Fact]
    public void A_group_is_topped_up_to_its_target_counting_the_blocks_still_standing()
    {
        using var w = new MapWorld();
        // The first list holds target counts with their weights, the second block types with
        // weight and award. A single entry in each makes the outcome certain.
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (5, 1) }, new[] { (1, 1, 20f) })));
        Assert.Equal(5, w.Map.fullNodes.Count);

        // The target is a total: five blocks stand, so three are added to reach 8.
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (8, 1) }, new[] { (1, 1, 20f) })));
        Assert.Equal(8, w.Map.fullNodes.Count);

        // A lower target takes nothing away.
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (2, 1) }, new[] { (1, 1, 20f) })));
        Assert.Equal(8, w.Map.fullNodes.Count);

        // Destroyed blocks leave the count and come back at the next top-up.
        w.Break((int)w.Map.fullNodes[0].nodePoint.X, (int)w.Map.fullNodes[0].nodePoint.Y);
        // A broken block leaves fullNodes at once, without any game time passing.
        Assert.Equal(7, w.Map.fullNodes.Count);
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (8, 1) }, new[] { (1, 1, 20f) })));
        Assert.Equal(8, w.Map.fullNodes.Count);
    }

    [Fact]
    public void A_target_beyond_the_grid_fills_it_and_counts_only_what_was_placed()
    {
        using var w = new MapWorld(rows: 2, columns: 2);
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (8, 1) }, new[] { (1, 1, 20f) })));
        // Two rows by two columns give four cells, so filling stops at 4 although the target is 8.
        Assert.Equal(4, w.Map.fullNodes.Count);
        Assert.Empty(w.Map.emptyNodes);
    }

    [Fact]
    public void Count_weights_all_zero_give_the_first_count_and_an_empty_list_gives_nothing()
    {
        using var w = new MapWorld();
        // Repeated because a single pass could land on the first count by luck.
        for (var round = 0; round < 5; round++)
        {
            w.Map.ForceDestroyMap();
            w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (4, 0), (9, 0) }, new[] { (1, 1, 20f) })));
            Assert.Equal(4, w.Map.fullNodes.Count);
        }
        w.Map.ForceDestroyMap();
        w.Generator.Calculate3(OneGroup(MapWorld.Group(Array.Empty<(int, int)>(), new[] { (1, 1, 20f) })));
        Assert.Empty(w.Map.fullNodes);
    }

    [Fact]
    public void Types_outside_the_enumeration_are_logged_and_skipped()
    {
        using var w = new MapWorld();
        var lines = new List<string>();
        w.World.Log.AddSink(new ListSink(lines));
        // Type 42 outweighs the coin five to one, yet all six blocks are coins: an unknown type
        // costs no places on the board. It is logged once, not once for each block.
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (6, 1) }, new[] { (1, 1, 20f), (42, 5, 1f) })));
        Assert.Equal(6, w.Map.fullNodes.Count);
        Assert.All(w.Map.fullNodes, n => Assert.Equal(BlockType.Coin, n.block!.blockType));
        Assert.Single(lines, l => l == BlockGenerator.NoSuchBlockType);
    }

    [Fact]
    public void Top_up_dollar_coins_are_prop_blocks()
    {
        using var w = new MapWorld();
        w.Generator.Calculate3(OneGroup(MapWorld.Group(new[] { (3, 1) }, new[] { (7, 1, 0.025f) })));
        Assert.All(w.Map.fullNodes, n => Assert.Equal(BlockStatisticType.Props, n.block!.statisticType));
        // Prop blocks stay out of the list of award blocks, although these carry an award of
        // 0.025.
        Assert.Empty(w.Map.awardBlockNodes);
    }

    [Fact]
    public void A_replayed_newbie_board_only_brings_back_its_destroyed_blocks()
    {
        using var w = new MapWorld();
        // The third entry lies outside the grid, so only two of the three are placed.
        var level = new List<JsonNode?>
        {
            JsonNode.Parse("""{"block_type":1,"pointx":2,"pointy":2,"award":20,"model":"coin","statistic_type":1}"""),
            JsonNode.Parse("""{"block_type":7,"pointx":3,"pointy":2,"award":0.01,"model":"dollarcoin","statistic_type":1}"""),
            JsonNode.Parse("""{"block_type":1,"pointx":9,"pointy":9}"""),
        };
        w.Generator.CalculateForNewbie(level);
        Assert.Equal(2, w.Map.fullNodes.Count);
        Assert.Equal(BlockStatisticType.Props, w.Block(3, 2)!.statisticType); // newbie dollar coins never count
        // Kept to show that the replay leaves a standing block alone instead of building a new one
        // in its place.
        var survivor = w.Block(3, 2);
        w.Break(2, 2);
        // Lets the break run its course before the level is laid again.
        w.RunSeconds(1f);
        w.Generator.CalculateForNewbie(level);
        Assert.Equal(2, w.Map.fullNodes.Count);
        Assert.Same(survivor, w.Block(3, 2));
    }

    [Fact]
    public void A_board_is_the_rules_deal_on_the_server_s_seed_and_the_same_seed_lays_it_again()
    {
        var grid = OneGroup(MapWorld.Group(new[] { (4, 1), (7, 1) }, new[] { (1, 3, 20f), (2, 1, 0.05f) }));
        // Every call uses a new world, so only the grid and the seed can make two boards differ.
        string Laid(ulong seed)
        {
            using var w = new MapWorld();
            w.Generator.Calculate3(grid, seed);
            return w.Map.StandingBoard().ToJson().ToJsonString();
        }
        using var world = new MapWorld();
        var dealt = new Marlow.Rules.Boards.Board(world.Map.default_column, world.Map.default_row);
        // The balance and difficulty passed here have to lead to the same group that the generator
        // reaches in a new world, or the boards could not be compared.
        new Marlow.Rules.Boards.BoardDealer().TopUp(dealt, grid, 0m, 1, 42);

        Assert.Equal(dealt.ToJson().ToJsonString(), Laid(42));
        Assert.Equal(Laid(42), Laid(42));
        Assert.NotEqual(Laid(42), Laid(43));
    }

    [Fact]
    public void An_award_read_from_a_float_writes_as_the_tables_wrote_it()
    {
        var fromFloat = new Marlow.Rules.Boards.Board(5, 6);
        // Converting a float to decimal rounds to about seven significant digits, so 0.01f becomes
        // exactly 0.01 and the two digests agree.
        fromFloat.Place(new Marlow.Rules.Boards.BoardCell(1, 1, 7, (decimal)0.01f, "dollarcoin", 2));
        var fromTable = new Marlow.Rules.Boards.Board(5, 6);
        fromTable.Place(new Marlow.Rules.Boards.BoardCell(1, 1, 7, 0.01m, "dollarcoin", 2));
        Assert.Equal(fromTable.Digest(), fromFloat.Digest());
    }

    /// <summary>
    /// Keeps the message text and drops the level, which is enough to count one particular line.
    /// </summary>
    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
