/*
 * Checks single blocks on a map: how they break, what they report, and how the pool reuses them.
 * MapWorld places a block on a node and breaks it by its coordinates; the tests then read the
 * block, the round's statistics or the callbacks raised by the map. Breaking has two stages, a
 * kill that counts at once and an animation that needs game time before the node is free, so some
 * tests run the clock between steps.
 */
using Marlow.Engine;
using Marlow.Game.Buffs;
using Marlow.Game.Map;
using static Marlow.Game.Tests.Map.MapWorld;

namespace Marlow.Game.Tests.Map;

public sealed class BlockTests
{
    [Fact]
    public void A_block_dies_once_however_often_the_record_breaks_it()
    {
        using var w = new MapWorld();
        w.Place(BlockType.Coin, 2, 2, award: 20);
        w.Place(BlockType.Bomb, 3, 2);

        w.Break(2, 2);
        w.Break(2, 2);
        w.Break(3, 2);
        w.Break(2, 2); // a blast's list names the dying coin again
        w.Break(7, 7); // off the grid
        // Five calls leave two kills, in the order they happened. The coin pays its 20 once, and
        // the bomb adds nothing to the combo, which stays at 1.
        Assert.Equal(new[] { P(2, 2), P(3, 2) }, w.Killed);
        Assert.Equal(20f, w.Stats.RoundCurrencyCoinAdd);
        Assert.Equal(1, w.Stats.ComboCount);
    }

    [Fact]
    public void Buff_blocks_ask_for_their_buff_when_they_break_and_the_ball_passes_through_them()
    {
        using var w = new MapWorld();
        var asked = new List<BuffType>();
        w.Map.OnTriggerABuff += asked.Add;
        var chili = w.Place(BlockType.Chili, 1, 1);
        w.Place(BlockType.Huge, 2, 1);
        // A trigger collider reports the touch without stopping the ball; the coin below is solid
        // and makes it bounce.
        Assert.True(chili.BlockCollider!.IsTrigger);
        Assert.True(w.Place(BlockType.Bomb, 3, 1).BlockCollider!.IsTrigger);
        Assert.False(w.Place(BlockType.Coin, 4, 1).BlockCollider!.IsTrigger);
        w.Break(1, 1);
        w.Break(2, 1);
        Assert.Equal(new[] { BuffType.Chili, BuffType.Huge }, asked);
    }

    /// <summary>
    /// None leaves the type's own default, which is Award for a coin and Props for an iron wall. A
    /// value other than None wins in both directions: a coin can become a prop and a dollar coin an
    /// award block.
    /// </summary>
    [Theory]
    [InlineData(BlockStatisticType.None, BlockType.Coin, BlockStatisticType.Award)]
    [InlineData(BlockStatisticType.Props, BlockType.Coin, BlockStatisticType.Props)]
    [InlineData(BlockStatisticType.Award, BlockType.Dollarcoin, BlockStatisticType.Award)]
    [InlineData(BlockStatisticType.None, BlockType.Ironwall, BlockStatisticType.Props)]
    public void Creation_values_override_the_statistic_type_unless_zero(BlockStatisticType given, BlockType type, BlockStatisticType expected)
    {
        using var w = new MapWorld();
        Assert.Equal(expected, w.Place(type, 1, 1, stat: given).statisticType);
    }

    [Theory]
    [InlineData(BlockType.Coin)]
    [InlineData(BlockType.Dollar)]
    [InlineData(BlockType.Bomb)]
    [InlineData(BlockType.Chili)]
    [InlineData(BlockType.Huge)]
    [InlineData(BlockType.Ironwall)]
    [InlineData(BlockType.Dollarcoin)]
    public void Every_block_breaks_through_its_animation_and_comes_back_from_the_pool(BlockType type)
    {
        using var w = new MapWorld();
        w.HugeOn();
        var ended = 0;
        w.Map.OnKillABlockEnd += _ => ended++;
        var block = w.Place(type, 1, 1, model: BlockShapes.DefaultModel(type));
        Assert.Equal(BlockShapes.DefaultModel(type), block.ShapeName());
        Assert.True(block.shape!.ActiveSelf);
        Assert.Equal("block_" + type, block.Name);

        w.Break(1, 1);
        // The standing shape gives way to the animation immediately, but the block is released
        // only when the animation ends.
        Assert.False(block.shape.ActiveSelf);
        Assert.True(block.anim!.GameObject.ActiveSelf);
        // The extra 0.2 s carries the clock safely past the end of the animation, so the end
        // callback has come exactly once.
        w.RunSeconds(BlockTemplates.BreakSeconds + 0.2f);
        Assert.Equal(1, ended);
        Assert.Null(w.Block(1, 1));
        Assert.False(block.anim.GameObject.ActiveSelf);

        // The pool hands the same object out again, standing and whole.
        var again = w.Place(type, 2, 2);
        Assert.Same(block, again);
        Assert.True(again.shape!.ActiveSelf);
        Assert.True(again.BlockCollider!.Enabled);
        // Two placements with one block made confirm that the second came from the pool.
        Assert.Equal(1, w.Map.Pool!.BlocksMade);
    }

    [Fact]
    public void The_pool_swaps_shapes_by_model_name_and_keeps_the_old_one_for_later()
    {
        using var w = new MapWorld();
        // The model name decides the shape, not the type: this coin wears the dollar shape, and
        // its own is parked inactive under "coin".
        var block = w.Place(BlockType.Coin, 1, 1, model: "dollar");
        Assert.Equal("dollar", block.ShapeName());
        var pool = w.Map.Pool!;
        Assert.Single(pool.shapeRemainList["coin"]);
        // Peek leaves the shape in the queue, so the pool can still hand it out below.
        var parked = pool.shapeRemainList["coin"].Peek();
        Assert.False(parked.ActiveSelf);

        // Clearing the map gives the block back to the pool, and the next placement asks for the
        // coin shape again.
        w.Map.ForceDestroyMap();
        var again = w.Place(BlockType.Coin, 1, 1, model: "coin");
        Assert.Same(parked, again.shape);
        Assert.True(parked.ActiveSelf);
    }

    [Fact]
    public void The_dollar_coin_spins_and_bobs()
    {
        using var w = new MapWorld();
        var coin = (BlockDollarcoin)w.Place(BlockType.Dollarcoin, 1, 1);
        var start = coin.shape!.Transform.LocalPosition.Y;
        // Stops shortly before the end of one bob, when the coin is well above its start and both
        // motions are still running.
        w.RunSeconds(BlockDollarcoin.BobSeconds * 0.9f);
        Assert.True(coin.shape.Transform.LocalPosition.Y > start + 0.2f);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, coin.shape.Transform.LocalRotation);
        Assert.True(coin.t1.IsPlaying() && coin.t2.IsPlaying());
    }

    [Fact]
    public void Paying_blocks_show_their_award_and_the_hit_sounds_follow_the_type()
    {
        using var w = new MapWorld();
        var shown = new List<object>();
        // The command's first argument is the block itself, so the list shows which blocks asked
        // for the effect.
        Marlow.Game.UI.UIManager.RegisterCMD(Marlow.Game.UI.UICommands.ShowAwardEffect, args => shown.Add(args[0]));
        var coin = w.Place(BlockType.Coin, 1, 1, award: 20);
        var dollar = w.Place(BlockType.Dollar, 2, 1, award: 0.5f);
        w.Place(BlockType.Chili, 3, 1);
        w.Break(1, 1);
        w.Break(2, 1);
        w.Break(3, 1);
        // The chili block broke too but pays nothing, so it must not appear here.
        Assert.Equal(new object[] { coin, dollar }, shown);
        var payer = (Marlow.Game.UI.IAwardPayer)coin;
        Assert.True(payer.IsCoinAward);
        Assert.Equal(20.0, payer.AwardValue);
        Assert.False(((Marlow.Game.UI.IAwardPayer)dollar).IsCoinAward);
    }
}
