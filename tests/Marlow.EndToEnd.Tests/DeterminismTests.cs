using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Net;
using Xunit.Abstractions;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// A seed and a scripted shot give the same board, the same ball path and the same pay-out at 60 frames a
/// second, in the headless fast-forward and with the game running at double speed, and a hash of them holds from build to build, so that a change
/// that moves the game's draws or its physics shows here first.
/// </summary>
public sealed class DeterminismTests(ITestOutputHelper output) : ServerAndClient("DetKeyDetKeyDetKeyDetKeyDetKey12")
{
    /// <summary>
    /// The hash of the scripted shot below. It moves when the board's draw, the ball's physics or a round's
    /// pay-out changes on purpose; then run the test, read the new hash it prints, and hold that.
    /// </summary>
    private const string HeldHash = "4956E9624B99C8E1E64238EC276705A0E6D041E5808FB3DC1DBA20B14665449A";
    private const int Seed = 20;

    // The rule tests' tables, which tuning the shipped ones does not move; three newbie levels of two
    // blocks, passed by a straight shot each, so that the fourth board is the first one drawn.
    protected override string? ConfigBase => RulesConfig.Directory;
    // Every run is a new player: each is dealt the same boards.
    protected override ulong? FirstBoardSeed => 20;
    protected override void Configure(TestConfig config) => config.NewbieLevels((TestConfig.Column, TestConfig.Row), (1, 6));

    /// <summary>Where the ball was at each physics step, from the hammer's impact until it first came to rest.</summary>
    private sealed class PathRecorder : Component
    {
        public readonly List<Vector3> Path = new();
        private bool _done;

        protected override void FixedUpdate()
        {
            var ball = GetComponent<Ball>()!;
            var speed = ball.Rigidbody.Velocity.Length();
            if (_done || (Path.Count == 0 && speed == 0f)) return;
            Path.Add(Transform.Position);
            if (ball.ballState == BallState.Slowing && speed < Ball.RestSpeed) _done = true;
        }
    }

    private sealed record Shot(string Board, IReadOnlyList<Vector3> Path, string Payout)
    {
        public string Hash
        {
            get
            {
                var text = new StringBuilder(Board).Append('|').Append(Payout).Append('|');
                foreach (var p in Path)
                    text.Append(BitConverter.SingleToInt32Bits(p.X).ToString("x8", CultureInfo.InvariantCulture))
                        .Append(BitConverter.SingleToInt32Bits(p.Z).ToString("x8", CultureInfo.InvariantCulture));
                return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
            }
        }
    }

    /// <summary>A new player with the seed plays the newbie levels with straight shots, then one scripted shot on the first drawn board.</summary>
    private Shot PlayScriptedShot(string run, bool fastForward, float gameSpeed = 1f)
    {
        GameRandom.Seed(Seed);
        var player = new HeadlessClient(Path.Combine(_clientDir, run), _server!.GameBaseUrl, _server.AnalyticsBaseUrl, _key);
        player.Host.FastForward = fastForward;
        player.Start();
        // The game's own speed: every frame is that many times as long in game time, the physics step stays.
        player.Manager.GameTimeScale = gameSpeed;
        Time.TimeScale = gameSpeed;
        var map = player.Manager.mapModul!;
        while (map.IsNewbieLevel())
        {
            player.ShootAt(TestConfig.Column, TestConfig.Row);
            player.UntilBetweenRounds();
        }

        var board = string.Join(";", map.fullNodes.OrderBy(n => n.nodePoint.X).ThenBy(n => n.nodePoint.Y)
            .Select(n => $"{n.nodePoint.X},{n.nodePoint.Y}:{n.block!.blockType}:{n.block.awardValue.ToString(CultureInfo.InvariantCulture)}"));
        string? payout = null;
        player.Reports.OnWritten += e =>
        {
            if (e.Url == RequestUrl.userMoneyChange && e.Args[OrvanProtocol.Param.Type] == "0")
                payout = e.Args[OrvanProtocol.Param.Chips] + " coins, $" + e.Args[OrvanProtocol.Param.Money];
        };
        var recorder = player.Manager.MainBall!.AddComponent<PathRecorder>();
        player.UntilReadyToShoot();
        player.Drag(-30f);
        Assert.Equal(gameSpeed, Time.TimeScale);
        player.Release();
        player.UntilBallRests();
        player.Until("the round's pay-out report", () => payout != null);
        Assert.True(recorder.Path.Count > 50, "the ball hardly moved");
        return new Shot(board, recorder.Path, payout!);
    }

    [Fact]
    public void A_seed_and_a_scripted_shot_give_the_same_board_ball_path_and_pay_out_at_60_frames_a_second_in_fast_forward_and_at_double_speed()
    {
        var normal = PlayScriptedShot("normal", fastForward: false);
        output.WriteLine($"board {normal.Board}; pay-out {normal.Payout}; {normal.Path.Count} steps; hash {normal.Hash}");
        foreach (var (name, other) in new[]
                 {
                     ("fast-forward", PlayScriptedShot("fast", fastForward: true)),
                     ("the game at double speed", PlayScriptedShot("double", fastForward: false, gameSpeed: 2f)),
                 })
        {
            Assert.True(normal.Board == other.Board, $"{name}: another board");
            Assert.True(normal.Payout == other.Payout, $"{name}: pay-out {other.Payout}, not {normal.Payout}");
            var firstApart = normal.Path.Zip(other.Path).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(normal.Path.Count == other.Path.Count && firstApart == normal.Path.Count,
                $"{name}: the paths part at step {firstApart} of {normal.Path.Count} and {other.Path.Count}");
        }
        Assert.Equal(HeldHash, normal.Hash);
    }
}
