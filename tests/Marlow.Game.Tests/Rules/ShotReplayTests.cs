using Marlow.Rules.Boards;
using Marlow.Rules.Field;

namespace Marlow.Game.Tests.Rules;

/// <summary>One shot on the field as the rules play it: bounces, pass-through blocks, bombs, buffs, the gate, the perfect round.</summary>
public sealed class ShotReplayTests
{
    private static readonly Shot Straight = new(0f, 1f, 3.5f, true);

    private static Board BoardOf(params (int Column, int Row, int Kind)[] blocks)
    {
        var board = FieldGrid.NewBoard();
        foreach (var (c, r, k) in blocks) board.Place(new BoardCell(c, r, k, 0.01m, "m", BlockKind.DefaultStatistic(k)));
        return board;
    }

    private static ShotRecord Play(Board board, Shot? shot = null) => ShotReplay.Play(FieldRules.Standard, board, shot ?? Straight);

    private static ShotEvent First(ShotRecord r, ShotEventKind kind, int column = 0, int row = 0) =>
        r.Events.First(e => e.Kind == kind && (column == 0 || (e.Column == column && e.Row == row)));

    private static float Speed(ShotStep s) => MathF.Sqrt(s.VelocityX * s.VelocityX + s.VelocityZ * s.VelocityZ);

    [Fact]
    public void The_shot_text_keeps_the_exact_bits_of_every_number()
    {
        foreach (var shot in new[] { new Shot(0.4694716f, 0.8829476f, -3.9999998f, false), new Shot(-1f, 1e-38f, -0f, true), Straight })
        {
            Assert.True(Shot.TryParse(shot.Format(), out var back));
            Assert.Equal(BitConverter.SingleToUInt32Bits(shot.AimX), BitConverter.SingleToUInt32Bits(back.AimX));
            Assert.Equal(BitConverter.SingleToUInt32Bits(shot.AimZ), BitConverter.SingleToUInt32Bits(back.AimZ));
            Assert.Equal(BitConverter.SingleToUInt32Bits(shot.GateX), BitConverter.SingleToUInt32Bits(back.GateX));
            Assert.Equal(shot.GateMovingRight, back.GateMovingRight);
        }
        Assert.Equal("00000000,3f800000,40600000,R", Straight.Format());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00000000,3f800000,40600000")]
    [InlineData("00000000,3f800000,40600000,R,1")]
    [InlineData("00000000,3f800000,40600000,X")]
    [InlineData("0000000,3f800000,40600000,R")]
    [InlineData("0x000000,3f800000,40600000,R")]
    [InlineData("00000000,3f800000,4060000g,L")]
    [InlineData("7fc00000,3f800000,40600000,R")]
    [InlineData("00000000,7f800000,40600000,R")]
    [InlineData("00000000,3f800000,ff800000,R")]
    [InlineData("00000000,80000000,40600000,R")]
    [InlineData(" 0000000,3f800000,40600000,R")]
    public void Malformed_shot_text_is_refused(string? text) => Assert.False(Shot.TryParse(text, out _));

    [Fact]
    public void A_shot_that_cannot_be_played_gives_an_empty_record_and_never_throws()
    {
        var board = BoardOf((3, 1, BlockKind.Coin));
        Assert.True(Play(board, new Shot(0f, -1f, 0f, true)).IsEmpty);          // backwards, into the strip
        Assert.True(Play(board, new Shot(0.95f, 0.3122499f, 0f, true)).IsEmpty); // wider than the aim reaches
        Assert.True(Play(board, new Shot(0f, 2f, 0f, true)).IsEmpty);           // not a unit vector: no faster shot
        Assert.True(Play(board, new Shot(float.NaN, 1f, 0f, true)).IsEmpty);
        Assert.True(Play(board, new Shot(0f, 1f, 1000f, true)).IsEmpty);        // a gate off its lane
        Assert.True(ShotReplay.Play(FieldRules.Standard, new Board(6, 6), Straight).IsEmpty);
        var odd = FieldGrid.NewBoard();
        odd.Place(new BoardCell(3, 1, 99, 1m, "", 1));
        Assert.False(Play(odd).IsEmpty);
        Assert.Empty(ShotRecord.Empty.Broken);
    }

    [Fact]
    public void The_same_board_and_shot_give_the_same_record_from_two_threads_at_once()
    {
        var board = BoardOf((1, 1, BlockKind.Coin), (2, 1, BlockKind.Bomb), (3, 2, BlockKind.Chili), (4, 1, BlockKind.Huge),
            (2, 2, BlockKind.Ironwall), (3, 3, BlockKind.Dollar), (5, 4, BlockKind.Coin), (1, 5, BlockKind.Bomb), (2, 6, BlockKind.Coin));
        var shots = Enumerable.Range(0, 40).Select(i => new Shot(MathF.Sin((i - 20) * 0.05f), MathF.Cos((i - 20) * 0.05f), (i % 9 - 4) * 0.9f, i % 2 == 0)).ToArray();
        string Key(ShotRecord r) => r.PathHash + "|" + string.Join(";", r.Broken) + "|" + string.Join(";", r.Events) + "|" + r.GatePasses + r.Perfect;
        var alone = shots.Select(s => Key(Play(board, s))).ToArray();
        var results = new string[2][];
        Parallel.For(0, 2, t => results[t] = shots.Select(s => Key(Play(board, s))).ToArray());
        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[1]);
        Assert.Equal(Key(Play(board, shots[3])), alone[3]);
    }

    [Theory]
    [InlineData(BlockKind.Coin, true, true)]
    [InlineData(BlockKind.Dollar, true, true)]
    [InlineData(BlockKind.Ironwall, true, false)]
    [InlineData(BlockKind.Bomb, false, true)]
    [InlineData(BlockKind.Chili, false, true)]
    [InlineData(BlockKind.Huge, false, true)]
    public void Solid_blocks_bounce_the_ball_and_pass_through_kinds_let_it_on(int kind, bool bounces, bool breaks)
    {
        var r = Play(BoardOf((3, 1, kind)));
        var hit = First(r, ShotEventKind.Hit, 3, 1);
        Assert.Equal(bounces, r.Path[hit.Step].VelocityZ < 0f);
        Assert.Equal(breaks, r.Broken.Contains((3, 1)));
    }

    [Fact]
    public void The_walls_turn_the_ball_back_and_it_stays_on_the_field()
    {
        var r = Play(FieldGrid.NewBoard());
        var inner = FieldGeometry.Length / 2f - FieldGeometry.BallRadius + 0.01f;
        Assert.All(r.Path, s => Assert.True(MathF.Abs(s.Z) <= inner && MathF.Abs(s.X) <= FieldGeometry.Width / 2f));
        Assert.Contains(r.Path, s => s.VelocityZ < 0f);
        // It came back down into the slowing strip while running, and stopped after the rest wait.
        var slow = First(r, ShotEventKind.SlowDown);
        Assert.Equal(1, slow.Column);
        Assert.Equal(ShotEventKind.Stop, r.Events[^1].Kind);
        Assert.True(Speed(r.Path[^1]) < FieldRules.RestSpeed);
    }

    [Fact]
    public void The_ball_slows_when_its_travel_or_its_combo_time_runs_out_and_iron_walls_keep_no_combo()
    {
        var b = FieldRules.Standard.Ball;
        var shortTravel = new FieldRules(b with { DefaultDisplacement = 3f }, null, null);
        var slow = ShotReplay.Play(shortTravel, FieldGrid.NewBoard(), Straight).Events.First(e => e.Kind == ShotEventKind.SlowDown);
        Assert.Equal((0, 10), (slow.Column, slow.Step)); // 3 units at 14 a second, 0.28 a step

        // A short combo time: a touch of a bomb keeps the ball running, a touch of an iron wall does not.
        var shortCombo = new FieldRules(b with { ComboTimeThreshold = 0.2f }, null, null);
        int SlowsAt(int kind) => ShotReplay.Play(shortCombo, BoardOf((3, 1, kind), (1, 6, BlockKind.Coin)), Straight)
            .Events.First(e => e.Kind == ShotEventKind.SlowDown).Step;
        var iron = SlowsAt(BlockKind.Ironwall);
        Assert.True(iron <= FieldRules.Steps(0.2f) + 1, $"the iron wall's ball slowed at step {iron}");
        Assert.True(SlowsAt(BlockKind.Bomb) > iron + 5);
    }

    [Fact]
    public void A_bomb_breaks_its_neighbours_at_once_and_a_bomb_in_its_blast_goes_off_later_with_its_own()
    {
        // The ball runs up the middle column through the bomb at (3, 1); the other blocks stand off its way.
        var r = Play(BoardOf((3, 1, BlockKind.Bomb), (2, 1, BlockKind.Coin), (4, 1, BlockKind.Chili), (4, 2, BlockKind.Bomb), (5, 3, BlockKind.Dollar)));
        var bang = First(r, ShotEventKind.Break, 3, 1).Step;
        Assert.Equal(bang, First(r, ShotEventKind.Break, 2, 1).Step);
        Assert.Equal(bang + FieldRules.Steps(FieldRules.BombDelay), First(r, ShotEventKind.Break, 4, 2).Step);
        Assert.Equal(bang + FieldRules.Steps(FieldRules.BombDelay), First(r, ShotEventKind.Break, 5, 3).Step);
        // Neighbours first, then the bomb; buff blocks are never in a blast.
        Assert.Equal(new[] { (2, 1), (3, 1), (5, 3), (4, 2) }, r.Broken);
        Assert.Empty(r.BuffsTaken);
    }

    [Fact]
    public void Chili_adds_speed_with_every_block_and_huge_makes_every_block_pass_through_and_breaks_iron_walls()
    {
        // An award block out of the ball's way keeps the round from being perfect.
        var chili = Play(BoardOf((3, 1, BlockKind.Chili), (3, 2, BlockKind.Chili), (1, 6, BlockKind.Coin)));
        var (first, second) = (First(chili, ShotEventKind.Break, 3, 1).Step, First(chili, ShotEventKind.Break, 3, 2).Step);
        Assert.Equal(14f, Speed(chili.Path[first]), 3);
        Assert.Equal(18f, Speed(chili.Path[first + 1]), 3);
        Assert.Equal(22f, Speed(chili.Path[second + 1]), 3);
        Assert.Equal(new[] { BlockKind.Chili, BlockKind.Chili }, chili.BuffsTaken);

        var huge = Play(BoardOf((3, 1, BlockKind.Huge), (3, 3, BlockKind.Ironwall), (3, 4, BlockKind.Coin), (1, 6, BlockKind.Coin)));
        var grown = First(huge, ShotEventKind.Break, 3, 1).Step;
        Assert.Equal(FieldGeometry.BallRadius * 2.6f / FieldGeometry.BallRestScale, huge.Path[grown + 1].Radius, 4);
        Assert.Contains((3, 3), huge.Broken);
        var coin = First(huge, ShotEventKind.Hit, 3, 4).Step;
        Assert.True(huge.Path[coin].VelocityZ > 0f, "the coin bounced the huge ball");

        var plain = Play(BoardOf((3, 3, BlockKind.Ironwall)));
        Assert.DoesNotContain((3, 3), plain.Broken);
    }

    [Fact]
    public void Chili_sets_the_travel_limit_and_huge_makes_sure_of_some_travel_left()
    {
        // A travel limit five steps past the buff block, on a board that holds an award block out of the way.
        var standard = FieldRules.Standard;
        int BreaksAt(int kind) => First(Play(BoardOf((3, 1, kind), (1, 6, BlockKind.Coin))), ShotEventKind.Break, 3, 1).Step;
        int SlowsAfter(int kind, ChiliRules? chili, HugeRules? huge)
        {
            var at = BreaksAt(kind);
            var travel = (at + 5) * FieldRules.Step * standard.Ball.Speed;
            var rules = new FieldRules(standard.Ball with { DefaultDisplacement = travel }, chili, huge);
            var r = ShotReplay.Play(rules, BoardOf((3, 1, kind), (1, 6, BlockKind.Coin)), Straight);
            return r.Events.First(e => e.Kind == ShotEventKind.SlowDown).Step - at;
        }
        Assert.InRange(SlowsAfter(BlockKind.Huge, null, null), 3, 7);
        // Huge leaves less than 15 units to go, so 25 are granted from the block on: about 25 / 14 seconds
        // (the grown ball's contacts make its way a little longer).
        Assert.InRange(SlowsAfter(BlockKind.Huge, null, standard.Huge), FieldRules.Steps(20f / 14f), FieldRules.Steps(30f / 14f));
        // Chili sets the travel limit to 150: the ball runs on until something else slows it (here the strip).
        Assert.InRange(SlowsAfter(BlockKind.Chili, null, null), 3, 7);
        Assert.True(SlowsAfter(BlockKind.Chili, standard.Chili, null) > 40);
    }

    [Fact]
    public void Without_parameters_a_buff_block_breaks_but_switches_nothing_on()
    {
        var rules = new FieldRules(FieldRules.Standard.Ball, null, null);
        var r = ShotReplay.Play(rules, BoardOf((3, 1, BlockKind.Chili), (1, 6, BlockKind.Coin)), Straight);
        var step = First(r, ShotEventKind.Break, 3, 1).Step;
        Assert.Equal(14f, Speed(r.Path[step + 1]), 3);
        Assert.Empty(r.BuffsTaken);
    }

    [Fact]
    public void The_rules_come_from_the_configuration_the_server_serves()
    {
        var config = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse("""
            {"ball_configs":[{"config_id":2,"speed":99,"speedUpLimit":99,"speedLowLimit":1,"drag":1,"angularDrag":1,"defaultDisplacement":1,"comboTimeThreshold":1},
                             {"config_id":"1","speed":"15.5","speedUpLimit":30,"speedLowLimit":9,"drag":2,"angularDrag":2,"defaultDisplacement":100,"comboTimeThreshold":2.5}],
             "buff":[{"buff_type":1,"buff_data":[5,"120"]},{"buff_type":2,"buff_data":[2]}]}
            """)!;
        var rules = FieldRules.FromConfig(config);
        Assert.Equal(new BallRules(15.5f, 30f, 9f, 2f, 100f, 2.5f), rules.Ball);
        Assert.Equal(new ChiliRules(5f, 120f), rules.Chili);
        Assert.Null(rules.Huge); // too few parameters: the buff stays off, as in the game
        Assert.Equal(FieldRules.Standard.Ball, FieldRules.FromConfig(null).Ball);
        Assert.Null(FieldRules.FromConfig(null).Chili);
    }

    [Fact]
    public void Passing_through_the_gate_while_running_earns_one_key_each_time()
    {
        var through = Play(FieldGrid.NewBoard(), new Shot(0f, 1f, 0f, true));
        var gate = First(through, ShotEventKind.Gate);
        Assert.True(gate.Step < 10);
        Assert.Equal(through.Events.Count(e => e.Kind == ShotEventKind.Gate), through.GatePasses);

        var aside = Play(FieldGrid.NewBoard(), new Shot(0f, 1f, 4f, true));
        Assert.DoesNotContain(aside.Events, e => e.Kind == ShotEventKind.Gate && e.Step < 10);
        // Without a slot machine on offer the gate is taken off: the same path, and no pass counts.
        var config = new System.Text.Json.Nodes.JsonObject();
        var hidden = ShotReplay.Play(FieldRules.FromConfig(config, gateStands: false), FieldGrid.NewBoard(), new Shot(0f, 1f, 0f, true));
        Assert.Equal(0, hidden.GatePasses);
        Assert.DoesNotContain(hidden.Events, e => e.Kind == ShotEventKind.Gate);
        Assert.Equal(through.Path, hidden.Path);
    }

    [Fact]
    public void Clearing_the_last_award_block_slows_the_ball_gently_as_a_perfect_round()
    {
        var perfect = Play(BoardOf((3, 1, BlockKind.Coin), (1, 1, BlockKind.Ironwall)));
        Assert.True(perfect.Perfect);
        var step = First(perfect, ShotEventKind.Perfect).Step;
        Assert.Equal(First(perfect, ShotEventKind.Break, 3, 1).Step, step);

        var left = Play(BoardOf((3, 1, BlockKind.Coin), (1, 6, BlockKind.Coin)));
        Assert.False(left.Perfect);
        // The perfect ball damps five times less and so rolls out far longer.
        Assert.True(perfect.Steps > left.Steps + 300, $"perfect {perfect.Steps} steps, ordinary {left.Steps}");
        // Blocks hit after the perfect round's end break no more.
        var end = step + FieldRules.Steps(FieldRules.PerfectEndDelay);
        Assert.DoesNotContain(perfect.Events, e => e.Kind == ShotEventKind.Hit && e.Step > end);
    }
}
