/*
 * Checks the ball's way home, the choice of its configuration and its buffs, using a BallLab in
 * place of a full round. The configuration theory feeds the same server list to the game's
 * BallDataBase and to the rules' FieldRules, then replays one shot with each result to show that
 * both sides play the same ball.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Buffs;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Rules.Field;

namespace Marlow.Game.Tests.BallTests;

public sealed class BallMotionTests
{
    private static readonly Vector3 Slanted = new(0.55f, 0f, 1f);

    [Fact]
    public void A_ball_the_slowing_strip_caught_goes_home_with_doubled_gain_and_is_ready_with_its_area_cleared()
    {
        var lab = new BallLab();
        lab.Ball.Transform.Position = lab.Start.Position + new Vector3(1f, 0f, 1.5f);
        lab.Ball.triggerArea = BallTriggerArea.Buffer; // as the record's slow-down in the strip sets it
        lab.Ball.PrepareBall();
        lab.Host.Step();
        lab.Host.Step();
        var p = lab.Ball.Transform.Position with { Y = 0f };
        var d = Vector3.Distance(p, lab.Start.Position with { Y = 0f });
        // The pull is twice the factor times the distance, measured before the step that closed k·dt of it.
        var k = 2f * lab.Ball.resetFactor;
        // The speed was set as k times the old distance d, and the step then shortened that
        // distance to d · (1 - k · dt). Dividing the speed by the new distance therefore gives k /
        // (1 - k · dt). With k = 5 and dt = 0.02, for example, that is 5 / 0.9, about 5.56 instead
        // of 5.
        Assert.Equal(k / (1f - k * Time.FixedStep), lab.Ball.Rigidbody.Velocity.Length() / d, 2);
        Assert.True(lab.Host.RunUntil(() => lab.Ball.ballState == BallState.Ready, 600));
        Assert.Equal(1, lab.Readies);
        Assert.Equal(BallTriggerArea.None, lab.Ball.triggerArea);
        Assert.Equal(Vector3.Zero, lab.Ball.Rigidbody.Velocity);
    }

    /// <summary>
    /// The first four rows must end in the standard ball. The last must be used as served: numbers
    /// written as strings are read, and of two entries with config_id 1 the first wins, so the
    /// speed is 20 and not 99.
    /// </summary>
    public static TheoryData<string, string?> FallbackCases => new()
    {
        // why, the server's ball list (null: none has come)
        { "offline, before any list", null },
        { "a list without config_id 1", """[{"config_id":2,"speed":21,"speedUpLimit":30,"speedLowLimit":5,"drag":1,"angularDrag":1,"defaultDisplacement":50,"comboTimeThreshold":1.5}]""" },
        { "an entry 1 that does not read", """[{"config_id":1,"speed":"fast","speedUpLimit":30,"speedLowLimit":5,"drag":1,"angularDrag":1,"defaultDisplacement":50,"comboTimeThreshold":1.5}]""" },
        { "no list at all", """{"config_id":1}""" },
        { "a served ball", """[{"config_id":"1","speed":"20","speedUpLimit":30,"speedLowLimit":"5","drag":1,"angularDrag":0.5,"defaultDisplacement":50,"comboTimeThreshold":"1.5"},{"config_id":1,"speed":99}]""" },
    };

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void The_game_plays_the_ball_the_server_replays_with_whatever_list_came(string because, string? served)
    {
        // Built only for its resets of the world and the statics; its ball is not used.
        _ = new BallLab();
        var db = new GameObject("db").AddComponent<BallDataBase>();
        // With null no message is dealt at all, which differs from dealing an empty one.
        if (served != null) db.DealMsg(new InnerMsg(JsonNode.Parse(served)) { msgType = InnerMessageType.BallConfig });
        var game = db.Current();
        var config = new JsonObject { ["ball_configs"] = served != null ? JsonNode.Parse(served) : null };
        var server = FieldRules.FromConfig(config);

        // BallRules takes no angular drag, so the equality below says nothing about it; the served
        // case checks that value separately.
        var played = new BallRules(game.speed, game.speedUpLimit, game.speedLowLimit, game.drag, game.defaultDisplacement, game.comboTimeThreshold);
        Assert.True(server.Ball == played, because);
        // A shot the game plays with that ball is the server's replay of it, step for step.
        var shot = new Shot(0.3f, 0.95f, 1f, true);
        var board = Marlow.Rules.Boards.FieldGrid.NewBoard();
        // One coin block gives the replay something it may hit, so the broken cells are compared
        // as well as the path.
        board.Place(new Marlow.Rules.Boards.BoardCell(3, 2, Marlow.Rules.Boards.BlockKind.Coin, 0.01m, "coin", 1));
        var here = ShotReplay.Play(new FieldRules(played, null, null), board, shot);
        var there = ShotReplay.Play(server, board, shot);
        Assert.Equal(there.Path, here.Path);
        Assert.Equal(there.Broken, here.Broken);
        if (because == "a served ball") Assert.Equal((20f, 0.5f), (game.speed, game.angularDrag));
        else Assert.Equal(FieldRules.Standard.Ball, played);
    }

    [Fact]
    public void A_new_ball_is_offered_to_the_buffs_and_holds_one_buff_of_each_type()
    {
        var lab = new BallLab();
        var offered = new List<IBuffUser>();
        // The lab's own ball was set up before this handler is added, so only the ball created
        // next can appear in the list.
        lab.Ball.Mgr!.OnRegisterToBuffusers += offered.Add;
        var ball = lab.Ball.Mgr.CreateBall()!;
        Assert.Same(ball, Assert.Single(offered));
        Assert.Same(ball, ball.User);

        var first = new BuffBase { BuffType = BuffType.Chili };
        ball.ActiveBuff(first);
        // The second buff of the same type is dropped and does not replace the first, which is why
        // the dictionary must still hold the first instance.
        ball.ActiveBuff(new BuffBase { BuffType = BuffType.Chili });
        Assert.Same(first, Assert.Single(ball.CurrentBuffsDic!).Value);
        ball.InactiveBuff(first);
        Assert.Empty(ball.CurrentBuffsDic!);
    }
}
