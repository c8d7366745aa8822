using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Tests.Gameplay;
using Marlow.Rules.Field;

namespace Marlow.Game.Tests.BallTests;

/// <summary>The game plays its shots through the field's rules: what the player sees is what the server replays.</summary>
public sealed class PlayedShotTests
{
    /// <summary>Where the ball stood at every physics step while it followed a shot.</summary>
    private sealed class Positions : Component
    {
        public readonly List<(float X, float Z)> Steps = new();
        private bool _playing;

        // The ball lets go of its shot within the step of the shot's last position, so that one counts too.
        protected override void FixedUpdate()
        {
            var playing = GetComponent<Marlow.Game.Ball.Ball>()!.PlayingShot != null;
            if (playing || _playing) Steps.Add((Transform.Position.X, Transform.Position.Z));
            _playing = playing;
        }
    }

    [Fact]
    public void The_played_shot_is_the_rules_replay_of_the_board_and_of_the_shot_the_report_carries()
    {
        using var f = new RoundFixture();
        var map = f.Manager.mapModul!;
        var positions = f.Ball.AddComponent<Positions>();
        var broke = 0;
        // Straight up, and at touched points to either side.
        foreach (var target in new[] { new Vector3(0f, 0f, 3f), new Vector3(-2.5f, 0f, 1f), new Vector3(3f, 0f, 4f), new Vector3(0.7f, 0f, -2f) })
        {
            var board = map.StandingBoard();
            positions.Steps.Clear();
            f.Shoot(f.PixelOf(target), f.PixelOf(target));
            f.Until(() => f.Manager.GameState == GameState.End && f.Ball.PlayingShot == null, 3000, "the end of the round and of its shot");

            var text = map.RoundReportFields()[OrvanProtocol.Param.Shot];
            Assert.True(Shot.TryParse(text, out var shot), "the report's shot: " + text);
            var replay = ShotReplay.Play(f.Ball.Shots!.RulesFor(f.Ball.Config), board, shot);
            Assert.False(replay.IsEmpty);
            Assert.Equal(replay.Broken, map.RoundBroken.Select(p => ((int)p.X, (int)p.Y)));
            Assert.Equal(replay.Path.Select(s => (s.X, s.Z)), positions.Steps);
            broke += replay.Broken.Count;
            f.Until(() => f.Manager.GameState == GameState.Pre, 3000, "the next round");
        }
        Assert.True(broke > 0, "no shot broke anything");
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("but the shot", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_slot_machine_on_offer_the_played_shot_counts_no_gate_pass()
    {
        using var f = new RoundFixture();
        var slots = f.Manager.slotsModul!;
        Assert.True(slots.HaveSlots, "the test server offers the slot machine");
        Assert.True(f.Ball.Shots!.RulesFor(f.Ball.Config).GateStands);

        slots.slotsData!.haveSlots = false; // as a login with slots_need_key -1 sets it
        var rules = f.Ball.Shots.RulesFor(f.Ball.Config);
        Assert.False(rules.GateStands);
        var through = ShotReplay.Play(rules, f.Manager.mapModul!.StandingBoard(), new Shot(0f, 1f, 0f, true));
        Assert.Equal(0, through.GatePasses);
    }
}
