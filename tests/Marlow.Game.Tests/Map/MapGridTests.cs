/*
 * Tests the board of cells: its layout, the lists of full and empty cells, payouts, the perfect
 * event, the event level and cell selection. Each test builds its own MapWorld, whose handlers log
 * a killed block's grid point, pay it into the statistics, and note how many blocks had been
 * killed when a perfect event came. Place puts a block down and Break kills it, which changes the
 * lists at once, while the block stays on its cell until simulated time has been run. The
 * event-level tests deal the level's data first, and the flag takes effect at the next
 * CreateBlocks.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Map;
using Marlow.Game.Net;
using static Marlow.Game.Tests.Map.MapWorld;

namespace Marlow.Game.Tests.Map;

public sealed class MapGridTests
{
    /// <summary>
    /// The pitch is cell size plus gap: 2 + 1 = 3 along X and 2 + 0.5 = 2.5 along Z. Five columns
    /// run from -6 to -6 + 4 * 3 = 6. Six run from -7 to 8, so their middle lies at 0.5. The
    /// offsets are added on top.
    /// </summary>
    [Theory]
    [InlineData(5, -6f)] // centred: 2 gaps of 1 on each side of the middle column
    [InlineData(6, -7f)] // even count: the gaps count by whole pairs, half a gap off centre
    public void Grid_starts_at_its_corner_and_runs_column_by_column(int columns, float x0)
    {
        // StartGame is skipped so that the spacing and offsets are set before CreateNodes lays the
        // cells.
        using var w = new MapWorld(build: false);
        w.Map.space_x = 1f;
        w.Map.space_z = 0.5f;
        w.Map.offset_x = 0.25f;
        w.Map.offset_z = 3f;
        w.Map.CreateNodes(4, columns, 2f);

        Assert.Equal(4 * columns, w.Map.nodesList.Count);
        var first = w.Map.nodesList[0];
        Assert.Equal(new Vector2(1, 1), first.nodePoint);
        Assert.Equal(new Vector3(0.25f + x0, 0f, 3f), first.Transform.Position);
        // Column-major: the second cell is the next row of the first column.
        Assert.Equal(new Vector2(1, 2), w.Map.nodesList[1].nodePoint);
        Assert.Equal("node_(1.0, 2.0)", w.Map.nodesList[1].Name);
        Assert.Equal(3f + 2f + 0.5f, w.Map.nodesList[1].Transform.Position.Z, 4);
        var last = w.Map.nodesList[^1];
        // A grid point is (column, row), counted from 1, although CreateNodes takes the rows
        // first.
        Assert.Equal(new Vector2(columns, 4), last.nodePoint);
        Assert.Equal(0.25f + x0 + (columns - 1) * 3f, last.Transform.Position.X, 4);
        Assert.Same(last, w.Map.nodesDic[new Vector2(columns, 4)]);
        // Every cell starts empty, with its tile hidden.
        Assert.Equal(w.Map.nodesList, w.Map.emptyNodes);
        Assert.All(w.Map.nodesList, n => Assert.False(n.nodeEntity!.ActiveSelf));
        Assert.Equal(new Vector3(2f, MapNode.TileHeight, 2f), first.nodeEntity!.Transform.LocalScale);
    }

    [Fact]
    public void The_books_follow_placing_dying_and_recycling()
    {
        using var w = new MapWorld();
        var coin = w.Place(BlockType.Coin, 1, 1, award: 20);
        w.Place(BlockType.Ironwall, 2, 1);
        // An occupied cell and a point outside the 5 x 5 grid are both refused with false. The
        // counts below, 2 full and 25 - 2 = 23 empty, show that neither attempt touched the lists.
        Assert.False(w.Map.CreateABlock(BlockType.Coin, new BlockCommonValue(), P(1, 1)));
        Assert.False(w.Map.CreateABlock(BlockType.Coin, new BlockCommonValue(), P(9, 9)));
        Assert.Equal(2, w.Map.fullNodes.Count);
        Assert.Equal(23, w.Map.emptyNodes.Count);
        Assert.Equal(new[] { P(1, 1) }, w.Map.awardBlockNodes.Select(n => n.nodePoint));
        Assert.Equal(new[] { P(2, 1) }, w.Map.propBlockNodes.Select(n => n.nodePoint));

        w.Break(1, 1);
        // Dying: off the books at once, but still hanging on its cell until the animation ends.
        Assert.DoesNotContain(w.Map.nodesDic[P(1, 1)], w.Map.fullNodes);
        Assert.Contains(w.Map.nodesDic[P(1, 1)], w.Map.emptyNodes);
        Assert.Empty(w.Map.awardBlockNodes);
        Assert.Same(coin, w.Block(1, 1));
        // This runs past the death animation, after which the block is in the pool's remain list.
        // The empty count stays at 24, because the cell was already listed as empty when the block
        // broke.
        w.RunSeconds(1.2f);
        Assert.Null(w.Block(1, 1));
        Assert.Contains(coin, w.Map.Pool!.blockRemainList);
        Assert.Equal(24, w.Map.emptyNodes.Count);
        Assert.Equal(w.Map.nodesList.Count, w.Map.fullNodes.Count + w.Map.emptyNodes.Count);
    }

    [Fact]
    public void The_last_award_block_pays_before_the_perfect_event_which_comes_once_a_round()
    {
        using var w = new MapWorld();
        w.Place(BlockType.Coin, 1, 1, award: 20);
        w.Place(BlockType.Dollar, 2, 1, award: 0.5f);
        w.Place(BlockType.Ironwall, 3, 1);
        var coinsAtPerfect = -1f;
        // The coin total is copied while the event is being raised. Reading it after the break
        // would not show whether the payment came first.
        w.Map.OnPerfect += () => coinsAtPerfect = w.Stats.RoundCurrencyCoinAdd;

        w.Break(2, 1);
        Assert.Empty(w.PerfectAt);
        w.Break(1, 1);
        // The iron wall is still standing here, so blocks without an award do not hold the event
        // back.
        Assert.Equal(new[] { 2 }, w.PerfectAt);
        Assert.Equal(20f, coinsAtPerfect);
        Assert.Equal(0.5f, w.Stats.RoundCurrencyDollarAdd);
        Assert.Equal(1, w.Stats.DestoryBlockCount);

        // More blocks dying in the same round raise no second event.
        w.Place(BlockType.Coin, 4, 1);
        w.Break(4, 1);
        Assert.Single(w.PerfectAt);
    }

    /// <summary>
    /// With no award block on the board, nothing is left to wait for, so the first death raises the
    /// event. CreateBlocks arms it again and leaves the huge block standing; breaking that is the
    /// second kill, hence the entries 1 and 2.
    /// </summary>
    [Fact]
    public void A_board_without_award_blocks_is_perfect_at_its_first_death_and_a_new_round_arms_it_again()
    {
        using var w = new MapWorld();
        w.Place(BlockType.Chili, 1, 1);
        w.Place(BlockType.Huge, 2, 1);
        w.Break(1, 1);
        Assert.Equal(new[] { 1 }, w.PerfectAt);
        w.Map.CreateBlocks();
        w.Break(2, 1);
        Assert.Equal(new[] { 1, 2 }, w.PerfectAt);
    }

    [Fact]
    public void Forced_removal_pays_nothing_and_raises_no_event_while_dying_blocks_finish()
    {
        using var w = new MapWorld();
        w.Place(BlockType.Coin, 1, 1, award: 20);
        w.Place(BlockType.Coin, 2, 1, award: 20);
        var unregistered = 0;
        w.Map.OnUnregisterFromBuffusers += _ => unregistered++;
        w.Break(1, 1);
        w.Map.ForceDestroyMap();
        Assert.Equal(new[] { P(1, 1) }, w.Killed);
        // Both blocks leave the buffs, but Killed holds just the broken one. The coin removed by
        // force never reaches the paying handler, so the total at the end is 20 and not 40.
        Assert.Equal(2, unregistered);
        // The cell at (1, 1) is off the full list although its dying block still hangs there,
        // which is why a new block can be placed on it below.
        Assert.Empty(w.Map.fullNodes);
        Assert.Null(w.Block(2, 1));
        Assert.NotNull(w.Block(1, 1)); // still dying
        // A new block on the dying block's cell is not taken away when the old one's animation ends.
        var fresh = w.Place(BlockType.Dollar, 1, 1);
        w.RunSeconds(1.2f);
        Assert.Same(fresh, w.Block(1, 1));
        Assert.Equal(20f, w.Stats.RoundCurrencyCoinAdd);
    }

    /// <summary>
    /// The names read the other way round from the effect on the collider: TriggerAllBlocks
    /// disables it and UntriggerAllBlocks enables it.
    /// </summary>
    [Fact]
    public void Colliders_are_switched_off_at_round_end_and_on_at_preparation()
    {
        using var w = new MapWorld();
        var coin = w.Place(BlockType.Coin, 1, 1);
        w.Map.TriggerAllBlocks();
        Assert.False(coin.BlockCollider!.Enabled);
        w.Map.UntriggerAllBlocks();
        Assert.True(coin.BlockCollider!.Enabled);
    }

    [Fact]
    public void The_built_in_event_level_fills_19_cells_pays_019_and_leaves_an_empty_board()
    {
        using var w = new MapWorld();
        w.Map.blockDataBase!.DealMsg(new InnerMsg(ServerDefaults.SpecialLevel()) { msgType = InnerMessageType.SpecialEvent });
        w.Place(BlockType.Ironwall, 5, 5); // a leftover of the ordinary board goes first
        w.Map.IsDollarcoinEventLevel = true;
        w.Map.CreateBlocks();

        Assert.Equal(19, w.Map.fullNodes.Count);
        Assert.Null(w.Block(3, 4));
        Assert.Null(w.Block(5, 5));
        Assert.All(w.Map.fullNodes, n => Assert.IsType<BlockDollarcoin>(n.block));
        Assert.Equal(19, w.Map.awardBlockNodes.Count);

        // The loop walks a copy because Break takes the cell off fullNodes, and changing a list
        // while enumerating it throws. Each block pays 0.01, so 19 of them give 0.19, compared to
        // 5 decimals because floats are summed.
        foreach (var n in w.Map.fullNodes.ToArray()) w.Break((int)n.nodePoint.X, (int)n.nodePoint.Y);
        Assert.Equal(0.19f, w.Stats.RoundCurrencyDollarAdd, 5);
        Assert.Equal(new[] { 19 }, w.PerfectAt);

        // The animations finish first, so OnRoundOver meets a board that is already empty and must
        // still drop the flag.
        w.RunSeconds(1.2f);
        w.Map.OnRoundOver();
        Assert.False(w.Map.IsDollarcoinEventLevel);
        Assert.Empty(w.Map.fullNodes);
    }

    [Fact]
    public void Event_level_that_is_still_standing_at_round_end_is_cleared()
    {
        using var w = new MapWorld();
        w.Map.blockDataBase!.DealMsg(new InnerMsg(ServerDefaults.SpecialLevel()) { msgType = InnerMessageType.SpecialEvent });
        w.Map.IsDollarcoinEventLevel = true;
        w.Map.CreateBlocks();
        // One of the 19 blocks is broken, so 18 are still standing when the round ends.
        w.Break(1, 1);
        w.Map.OnRoundOver();
        Assert.Empty(w.Map.fullNodes);
        Assert.Equal(25, w.Map.emptyNodes.Count);
    }

    [Fact]
    public void An_event_won_while_an_ordinary_board_is_in_play_waits_for_the_next_board()
    {
        // The slot machine pays the event between rounds, after the coming round's board is laid.
        using var w = new MapWorld();
        w.Map.blockDataBase!.DealMsg(new InnerMsg(ServerDefaults.SpecialLevel()) { msgType = InnerMessageType.SpecialEvent });
        w.Map.CreateBlocks();
        w.Place(BlockType.Ironwall, 5, 5);
        w.Map.IsDollarcoinEventLevel = true;

        // The flag was set after this board was laid, so the round's end must neither use up the
        // flag nor clear the wall. Both happen only after a board that was laid as the event
        // level.
        w.Map.OnRoundOver(); // the end of the round played on the ordinary board
        Assert.True(w.Map.IsDollarcoinEventLevel);
        Assert.NotNull(w.Block(5, 5));

        w.Map.CreateBlocks();
        Assert.Equal(19, w.Map.fullNodes.Count);
        Assert.All(w.Map.fullNodes, n => Assert.IsType<BlockDollarcoin>(n.block));
        w.Map.OnRoundOver();
        Assert.False(w.Map.IsDollarcoinEventLevel);
        Assert.Empty(w.Map.fullNodes);
    }

    [Fact]
    public void Selection_mode_highlights_one_cell_at_a_time()
    {
        using var w = new MapWorld();
        var a = w.Map.nodesList[0];
        var b = w.Map.nodesList[1];
        // Selecting a cell before the mode is open has no effect.
        w.Map.SelectNode(a);
        Assert.Null(w.Map.currentNode);
        w.Map.OpenSelectionMode();
        Assert.True(a.nodeEntity!.ActiveSelf);
        w.Map.SelectNode(a);
        // Moving the selection to b must also give a its normal material back, or two cells would
        // look selected.
        w.Map.SelectNode(b);
        Assert.Same(b, w.Map.currentNode);
        Assert.Same(a.entity_normal_mat, a.nodeEntity.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(b.entity_hover_mat, b.nodeEntity!.GetComponent<MeshRenderer>()!.Material);
        w.Map.CloseSelectionMode();
        Assert.False(b.nodeEntity.ActiveSelf);
        Assert.Null(w.Map.currentNode);
    }
}
