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
    public void The_hammer_swing_launches_at_the_impact_and_the_running_speed_holds_through_bounces()
    {
        var lab = new BallLab(BallLab.Config(combo: 10f, displacement: 1000f));
        lab.Walls();
        lab.Launch(Slanted);
        Assert.Equal(BallState.Moving, lab.Ball.ballState);
        lab.Seconds(BallPrefabs.HitSeconds - 0.05f);
        Assert.Equal(Vector3.Zero, lab.Ball.Rigidbody.Velocity); // still swinging
        lab.Seconds(0.1f);
        for (var i = 0; i < 20; i++)
        {
            lab.Seconds(0.1f);
            Assert.Equal(14f, lab.Ball.Rigidbody.Velocity.Length(), 2);
        }
        Assert.False(lab.Ball._hammer!.GameObject.ActiveSelf); // put away at the end of the swing
        Assert.Empty(lab.SlowDowns);
    }

    public static TheoryData<string, bool?, float, float, bool> SlowDownCases => new()
    {
        // walls, feeds the combo (null: plain walls), combo limit, travel limit, slowed by travel
        { "plain walls let the combo time run out", null, 0.5f, 1000f, false },
        { "coin blocks keep the combo, the travel limit still ends it", true, 0.5f, 30f, true },
        { "iron walls do not feed the combo", false, 0.5f, 30f, false },
    };

    [Theory]
    [MemberData(nameof(SlowDownCases))]
    public void The_ball_slows_when_its_combo_time_or_its_travel_runs_out(string because, bool? feeds, float combo, float travel, bool byTravel)
    {
        var lab = new BallLab(BallLab.Config(combo, travel));
        lab.Walls(feeds is { } f ? go => go.AddComponent(new FakeBlock { Feeds = f }) : null);
        var launched = lab.Launch(Slanted);
        lab.Seconds(6f);

        var (at, perfect) = Assert.Single(lab.SlowDowns, _ => true);
        Assert.False(string.IsNullOrEmpty(because));
        Assert.False(perfect);
        var after = at - launched;
        if (byTravel)
        {
            // The ball runs at 14 from the impact on.
            Assert.InRange(after, BallPrefabs.HitSeconds + travel / 14f - 0.1f, BallPrefabs.HitSeconds + travel / 14f + 0.1f);
        }
        else Assert.InRange(after, combo - 0.001f, combo + 0.05f);
        Assert.Equal(feeds != null, lab.Hits.Count > 0);
        Assert.All(lab.Hits, p => Assert.Equal(new Vector2(3f, 4f), p));
        Assert.Equal(BallState.Stop, lab.Ball.ballState);
        Assert.Single(lab.Stops);
        Assert.Equal(0f, lab.Ball.Rigidbody.Drag); // the default damping is back
    }

    [Fact]
    public void The_slowing_strip_doubles_the_damping_and_the_return_gain_until_the_ball_is_ready()
    {
        var lab = new BallLab(BallLab.Config(combo: 10f, displacement: 1000f));
        lab.Walls();
        lab.Box("strip", new Vector3(0f, 0.35f, 1.2f), new Vector3(4f, 0.7f, 0.6f), go => go.AddComponent<BufferArea>(), trigger: true);
        lab.Launch(Vector3.UnitZ);
        lab.Host.RunUntil(() => lab.Ball.ballState == BallState.Slowing, 200);

        Assert.Equal(BallTriggerArea.Buffer, lab.Ball.triggerArea);
        Assert.Equal(2f * 2.4f, lab.Ball.Rigidbody.Drag, 4);
        Assert.Equal(2f * 2f, lab.Ball.Rigidbody.AngularDrag, 4);
        Assert.True(lab.Host.RunUntil(() => lab.Ball.ballState == BallState.Stop, 600));

        lab.Ball.PrepareBall();
        lab.Host.Step();
        lab.Host.Step();
        var p = lab.Ball.Transform.Position with { Y = 0f };
        var d = Vector3.Distance(p, lab.Start.Position with { Y = 0f });
        // The pull is twice the factor times the distance, measured before the step that closed k·dt of it.
        var k = 2f * lab.Ball.resetFactor;
        Assert.Equal(k / (1f - k * Time.FixedStep), lab.Ball.Rigidbody.Velocity.Length() / d, 2);
        Assert.True(lab.Host.RunUntil(() => lab.Ball.ballState == BallState.Ready, 600));
        Assert.Equal(1, lab.Readies);
        Assert.Equal(BallTriggerArea.None, lab.Ball.triggerArea);
        Assert.Equal(Vector3.Zero, lab.Ball.Rigidbody.Velocity);
    }

    [Fact]
    public void Entering_the_strip_while_already_slowing_changes_nothing()
    {
        var lab = new BallLab(BallLab.Config(combo: 10f, displacement: 1000f));
        lab.Walls();
        lab.Box("strip", new Vector3(0f, 0.35f, 1.2f), new Vector3(4f, 0.7f, 0.6f), go => go.AddComponent<BufferArea>(), trigger: true);
        lab.Launch(Vector3.UnitZ);
        lab.Seconds(BallPrefabs.HitSeconds + 0.04f);
        lab.Ball.SlowDown();
        // Past the strip's far edge (z 1.5): the wall beyond it stops the ball soon after.
        var crossed = lab.Host.RunUntil(() => lab.Ball.Transform.Position.Z > 1.5f, 60);
        Assert.True(crossed, "the ball did not cross the strip");
        Assert.Equal(BallTriggerArea.None, lab.Ball.triggerArea);
        Assert.Equal(2.4f, lab.Ball.Rigidbody.Drag, 4);
        Assert.Single(lab.SlowDowns);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 15)]
    public void A_slowing_ball_stops_after_its_reset_time_once_at_rest(float resettime, int steps)
    {
        var lab = new BallLab();
        lab.Ball.resettime = resettime;
        lab.Ball.SlowDown();
        lab.Ball.Rigidbody.Velocity = new Vector3(0.005f, 0f, 0f);
        lab.Host.Step(); // the first step at rest
        if (steps == 0)
        {
            Assert.Equal(BallState.Stop, lab.Ball.ballState);
            Assert.Single(lab.Stops);
            return;
        }
        Assert.Equal(BallState.Slowing, lab.Ball.ballState);
        lab.Seconds(resettime - 0.05f);
        Assert.Empty(lab.Stops);
        lab.Seconds(0.1f);
        Assert.Single(lab.Stops);
        Assert.False(lab.Ball._slowWaiting);
    }

    [Fact]
    public void A_ball_sent_home_while_its_stop_is_pending_goes_home_and_the_stop_does_not_strand_it()
    {
        // A perfect round's pay-out can end (a quick wheel) within the stop's wait of a ball that has just come to rest.
        var lab = new BallLab();
        lab.Ball.StartPos = lab.Start;
        lab.Ball.Transform.Position = lab.Start.Position + new Vector3(1f, 0f, 1f);
        lab.Ball.SlowDown();
        lab.Ball.Rigidbody.Velocity = new Vector3(0.005f, 0f, 0f);
        lab.Host.Step();
        Assert.True(lab.Ball._slowWaiting);
        lab.Ball.PrepareBall();
        lab.Seconds(lab.Ball.resettime + 0.1f);
        Assert.Empty(lab.Stops);
        Assert.True(lab.Host.RunUntil(() => lab.Readies > 0, 300), $"the ball stayed {lab.Ball.ballState} at {lab.Ball.Transform.Position}");
        Assert.Equal(BallState.Ready, lab.Ball.ballState);
    }

    [Fact]
    public void The_launch_uses_the_configured_limits_and_the_run_the_balls_own()
    {
        var lab = new BallLab(BallLab.Config(combo: 10f, displacement: 1000f));
        lab.Walls();
        lab.Ball.SpeedUpLimit = 30f; // as a buff would raise it
        lab.Ball.Speed = 100f;
        lab.Launch(Vector3.UnitZ);
        // The frame of the impact: the impulse, clamped to the configuration's 22.
        lab.Host.RunUntil(() => lab.Ball.Rigidbody.Velocity.Length() > 0f, 60);
        Assert.Equal(22f, lab.Ball.Rigidbody.Velocity.Length(), 2);
        lab.Host.Step();
        Assert.Equal(30f, lab.Ball.Rigidbody.Velocity.Length(), 2);
    }

    [Fact]
    public void SetConfig_clamps_the_low_limit_to_the_up_limit_in_force_before_it()
    {
        _ = new BallLab();
        var fresh = EngineObject.Instantiate(Resources.Load<Prefab>("Prefabs/Balls/Ball")!).GetComponent<Marlow.Game.Ball.Ball>()!;
        fresh.SetConfig(BallLab.Config());
        Assert.Equal(0f, fresh.SpeedLowLimit); // the up limit was still 0
        Assert.Equal(22f, fresh.SpeedUpLimit);
        fresh.SetConfig(BallLab.Config());
        Assert.Equal(8f, fresh.SpeedLowLimit); // set up a second time, the low limit holds
    }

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
        _ = new BallLab();
        var db = new GameObject("db").AddComponent<BallDataBase>();
        if (served != null) db.DealMsg(new InnerMsg(JsonNode.Parse(served)) { msgType = InnerMessageType.BallConfig });
        var game = db.Current();
        var config = new JsonObject { ["ball_configs"] = served != null ? JsonNode.Parse(served) : null };
        var server = FieldRules.FromConfig(config);

        var played = new BallRules(game.speed, game.speedUpLimit, game.speedLowLimit, game.drag, game.defaultDisplacement, game.comboTimeThreshold);
        Assert.True(server.Ball == played, because);
        // A shot the game plays with that ball is the server's replay of it, step for step.
        var shot = new Shot(0.3f, 0.95f, 1f, true);
        var board = Marlow.Rules.Boards.FieldGrid.NewBoard();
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
        lab.Ball.Mgr!.OnRegisterToBuffusers += offered.Add;
        var ball = lab.Ball.Mgr.CreateBall()!;
        Assert.Same(ball, Assert.Single(offered));
        Assert.Same(ball, ball.User);

        var first = new BuffBase { BuffType = BuffType.Chili };
        ball.ActiveBuff(first);
        ball.ActiveBuff(new BuffBase { BuffType = BuffType.Chili });
        Assert.Same(first, Assert.Single(ball.CurrentBuffsDic!).Value);
        ball.InactiveBuff(first);
        Assert.Empty(ball.CurrentBuffsDic!);
    }
}
