/*
 * Checks how buffs switch on, act on the ball and the board's blocks, and switch off when the
 * round ends. Most tests build a small grid through World, place blocks, break them by hand and
 * look at the ball's trail or scale and at the block colliders; the last one plays a round through
 * RoundFixture instead. A buff needs its parameters dealt before it is activated. Once started it
 * stays cached for later rounds, while CurrentBuffs holds just the buffs that are on.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Buffs;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.Tests.Map;

namespace Marlow.Game.Tests.Buffs;

public sealed class BuffTests
{
    /// <summary>The grid with the buff module wired as in the game, the default buff data, and a ball that runs.</summary>
    private static (MapWorld w, Marlow.Game.Ball.Ball ball, TrailRenderer trail, LogRecorder log) World(bool withData = true)
    {
        var w = new MapWorld();
        var log = new LogRecorder();
        w.World.Log.AddSink(log);
        // Without the data a test can activate a buff before its parameters have arrived.
        if (withData) w.DealBuffData();
        var ball = w.Ball;
        ball.SetConfig(new BallConfig { id = 1, speed = 14, speedUpLimit = 26, speedLowLimit = 8, defaultDisplacement = 90, comboTimeThreshold = 3 });
        ball._ballTrail = ball.AddComponent<TrailRenderer>();
        // The trail starts dark, so a lit one later can be put down to the chili buff.
        ball.SetTrail(false);
        w.Buffs.Register(ball);
        return (w, ball, ball._ballTrail, log);
    }

    [Fact]
    public void Two_chili_blocks_in_a_round_light_the_trail_once_and_the_round_end_puts_it_out_once()
    {
        var (w, ball, trail, log) = World();
        using var _ = w;
        w.Place(BlockType.Chili, 1, 1);
        w.Place(BlockType.Chili, 2, 1);

        w.Break(1, 1);
        Assert.True(trail.Emitting);
        w.Break(2, 1);
        // The second block finds the buff already on and takes the superimpose path, which logs
        // once and adds no second buff.
        Assert.Equal(1, log.Lines.Count(l => l == ChiliBuff.SuperimposeLog));
        var chili = Assert.Single(w.Buffs.CurrentBuffs);
        // The module's list and the ball's dictionary refer to the same buff object, so the round
        // end has to clear both.
        Assert.Same(chili, ball.CurrentBuffsDic![BuffType.Chili]);

        w.Buffs.InactiveAllBuffs();
        Assert.False(trail.Emitting);
        Assert.Empty(w.Buffs.CurrentBuffs);
        Assert.Empty(ball.CurrentBuffsDic!);

        // Next round the same cached buff switches on afresh.
        w.Place(BlockType.Chili, 3, 1);
        w.Break(3, 1);
        Assert.Same(chili, Assert.Single(w.Buffs.CurrentBuffs));
        Assert.True(trail.Emitting);
    }

    [Fact]
    public void A_huge_buff_that_comes_while_the_ball_slows_leaves_it_its_size_but_opens_every_block_and_the_round_end_sets_the_rest_scale()
    {
        var (w, ball, _, _) = World();
        using var __ = w;
        var coin = w.Place(BlockType.Coin, 3, 3, award: 20);
        var wall = w.Place(BlockType.Ironwall, 4, 4);
        var bomb = w.Place(BlockType.Bomb, 5, 5);
        w.Place(BlockType.Huge, 1, 1);
        // The state must be set before the block breaks, because it decides whether the starting
        // buff may change the ball's size.
        ball.ballState = BallState.Slowing;

        w.Break(1, 1);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);
        // The colliders open although the ball did not grow: the two effects of the buff do not
        // depend on each other.
        Assert.True(coin.BlockCollider!.IsTrigger);
        Assert.True(wall.BlockCollider!.IsTrigger);
        w.Break(4, 4);
        Assert.Contains(MapWorld.P(4, 4), w.Killed);

        w.Buffs.InactiveAllBuffs();
        // The end of the buff writes RestScale outright; it does not put back the Vector3.One the
        // ball had before.
        Assert.Equal(new Vector3(Marlow.Game.Ball.Ball.RestScale), ball.Transform.LocalScale);
        Assert.False(coin.BlockCollider.IsTrigger);
        Assert.True(bomb.BlockCollider!.IsTrigger); // bombs let the ball through by their kind
    }

    [Fact]
    public void A_huge_buff_grows_the_running_ball()
    {
        var (w, ball, _, _) = World();
        using var _ = w;
        w.Place(BlockType.Huge, 1, 1);
        w.Break(1, 1);
        // The scale is the first Huge parameter; the test with [3,15,25] below gets a scale of 3
        // the same way.
        Assert.Equal(new Vector3(2.6f), ball.Transform.LocalScale);
    }

    /// <summary>
    /// Chili needs two values and Huge three. An absent entry, an absent buff_data and a list that
    /// is too short all give the "no params" message, while ["fast",60] has enough values and fails
    /// on the conversion.
    /// </summary>
    [Theory]
    [InlineData(BuffType.Chili, "[]", "Chili has no params")]
    [InlineData(BuffType.Chili, "[{\"buff_type\":1,\"buff_data\":[4]}]", "Chili has no params")]
    [InlineData(BuffType.Huge, "[{\"buff_type\":2}]", "Huge has no params")]
    [InlineData(BuffType.Huge, "[{\"buff_type\":2,\"buff_data\":[2.6,15]}]", "Huge has no params")]
    [InlineData(BuffType.Chili, "[{\"buff_type\":1,\"buff_data\":[\"fast\",60]}]", "'fast' is not a number")]
    public void Missing_or_unusable_parameters_leave_the_buff_off_and_keep_nothing(BuffType type, string data, string logged)
    {
        var w = new MapWorld();
        using var _ = w;
        var log = new LogRecorder();
        w.World.Log.AddSink(log);
        w.DealBuffData(data);
        w.Buffs.ActiveABuff(type);
        Assert.True(log.Has(logged));
        Assert.Empty(w.Buffs.CurrentBuffs);
        // A failed start is not cached, which lets a later activation build the buff anew once
        // good data is there.
        Assert.Empty(w.Buffs.BuffsDic);
        // Switching off a buff that is not on only logs a message.
        w.Buffs.InactiveABuff(type);
        Assert.True(log.Has(type + BuffModul.InactiveLog));
    }

    [Fact]
    public void Parameters_that_arrive_after_a_failed_start_are_used_by_the_next_one_and_a_repeated_type_keeps_its_first()
    {
        var (w, ball, _, _) = World(withData: false);
        using var _ = w;
        w.Buffs.ActiveABuff(BuffType.Huge);
        Assert.Empty(w.Buffs.BuffsDic);
        // The first Huge entry gives 3, the second is a repeat and ends the reading, so the Chili
        // entry behind it is lost.
        w.DealBuffData("[{\"buff_type\":2,\"buff_data\":[3,15,25]},{\"buff_type\":2,\"buff_data\":[9,9,9]},{\"buff_type\":1,\"buff_data\":[4,150]}]");
        w.Buffs.ActiveABuff(BuffType.Huge);
        Assert.Equal(new Vector3(3f), ball.Transform.LocalScale);
        // The repeat stopped the reading: the chili after it was never read.
        Assert.Null(w.Buffs.dataBase!.GetBuffData(BuffType.Chili));
        w.DealBuffData("[{\"buff_type\":2,\"buff_data\":[5,1,1]}]");
        // A later delivery does not replace a type already held: the list still starts with 3, not
        // 5.
        Assert.Equal("3", w.Buffs.dataBase.GetBuffData(BuffType.Huge)![0]!.ToString());
    }

    [Fact]
    public void A_huge_block_in_the_ball_s_path_grows_it_and_lets_it_plough_through_the_board_until_the_round_ends()
    {
        using var f = new RoundFixture();
        var map = f.Manager.mapModul!;
        // The first newbie level's coins stand in columns 2 to 4 of rows 2 and 3; the ball runs up column 3.
        Assert.True(map.CreateABlock(BlockType.Huge, new BlockCommonValue { model = BlockShapes.Huge, health = 1 }, new Vector2(3, 1)));
        // The wall stands in row 4, behind the coins in rows 2 and 3, so the ball reaches it only
        // after ploughing through them.
        Assert.True(map.CreateABlock(BlockType.Ironwall, new BlockCommonValue { model = BlockShapes.DefaultModel(BlockType.Ironwall), health = 1 }, new Vector2(3, 4)));
        var wall = map.nodesDic[new Vector2(3, 4)].block!;
        var coinBehind = map.nodesDic[new Vector2(3, 3)].block!;

        f.ShootAhead();
        f.Until(() => f.Manager.buffModul!.IsOn(BuffType.Huge), 300, "the huge buff");
        var grown = f.Ball.Transform.LocalScale.X;
        Assert.True(grown > Marlow.Game.Ball.Ball.RestScale, "the ball did not grow");
        Assert.True(coinBehind.BlockCollider!.IsTrigger);
        f.Host.Step();
        // The body stands on the field, not half in it.
        var body = f.Ball.Transform.Find(BallPrefabs.BodyName)!;
        // The body's lower edge is its centre height minus half its world height. With a height of
        // 2.6 the centre has to be at 1.3 for the edge to lie at 0.
        Assert.Equal(0f, body.Position.Y - 0.5f * body.LossyScale.Y, 2);

        f.Until(() => wall.health <= 0, 300, "the iron wall breaking");
        // This coin lies between the huge block and the wall in the ball's column, so it must be
        // gone by the time the wall breaks.
        Assert.True(coinBehind.health <= 0);
        f.Until(() => f.Manager.GameState == Marlow.Game.Gameplay.GameState.End, 900, "the end of the round");
        Assert.Equal(new Vector3(Marlow.Game.Ball.Ball.RestScale), f.Ball.Transform.LocalScale);
        Assert.Empty(f.Manager.buffModul!.CurrentBuffs);
        // Each remaining block is compared with its own default, because some kinds, such as
        // bombs, are triggers without any buff.
        Assert.All(map.fullNodes, n => Assert.Equal(n.block!.defaultTrigger, n.block.BlockCollider!.IsTrigger));
    }
}
