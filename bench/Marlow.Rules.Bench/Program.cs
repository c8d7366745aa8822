// The cost of playing one shot by the rules, on full boards, on one core: the shot replay the game plays
// and the server pays from, beside a bare physics world that steps the same bodies as many steps with
// nothing but the ball's constant speed (the part of the cost that is the physics library's own).
// Prints "figure NAME VALUE" lines for bench/run.
//   dotnet run -c Release --project bench/Marlow.Rules.Bench -- [SHOTS]
using System.Diagnostics;
using System.Globalization;
using Marlow.Bench;
using Marlow.Rules.Boards;
using Marlow.Rules.Field;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

var shots = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
var kinds = new[] { BlockKind.Coin, BlockKind.Coin, BlockKind.Coin, BlockKind.Dollar, BlockKind.Dollar, BlockKind.Bomb, BlockKind.Chili, BlockKind.Huge, BlockKind.Ironwall };
var random = new Random(326);

Board FullBoard()
{
    var board = FieldGrid.NewBoard();
    for (var c = 1; c <= board.Columns; c++)
        for (var r = 1; r <= board.Rows; r++)
        {
            var kind = kinds[random.Next(kinds.Length)];
            board.Place(new BoardCell(c, r, kind, 0.01m, "m", BlockKind.DefaultStatistic(kind)));
        }
    return board;
}

Shot RandomShot()
{
    var angle = (random.NextSingle() * 2f - 1f) * FieldRules.AimAngularLimit * MathF.PI / 180f;
    return new Shot(MathF.Sin(angle), MathF.Cos(angle), (random.NextSingle() * 2f - 1f) * FieldGeometry.GateTravel, random.Next(2) == 0);
}

// Warm up the code paths first.
for (var i = 0; i < 200; i++) ShotReplay.Play(FieldRules.Standard, FullBoard(), RandomShot());

var replay = new double[shots];
var bare = new double[shots];
long steps = 0, perfect = 0;
for (var i = 0; i < shots; i++)
{
    var board = FullBoard();
    var shot = RandomShot();
    var sw = Stopwatch.StartNew();
    var record = ShotReplay.Play(FieldRules.Standard, board, shot);
    replay[i] = sw.Elapsed.TotalMilliseconds;
    steps += record.Steps;
    if (record.Perfect) perfect++;
    sw.Restart();
    BareWorld(board, shot, record.Steps);
    bare[i] = sw.Elapsed.TotalMilliseconds;
}
Array.Sort(replay);
Array.Sort(bare);
Console.WriteLine($"{shots} shots on full boards, {steps / (double)shots:F0} steps a shot on average, {perfect} perfect");
Console.WriteLine($"replay: median {Figures.Quantile(replay, 0.5):F3} ms, p99 {Figures.Quantile(replay, 0.99):F3} ms, max {replay[^1]:F3} ms");
Console.WriteLine($"bare world, same bodies and steps: median {Figures.Quantile(bare, 0.5):F3} ms, p99 {Figures.Quantile(bare, 0.99):F3} ms");
Figures.Print("shot_replay_median_ms", Figures.Quantile(replay, 0.5));
Figures.Print("shot_replay_p99_ms", Figures.Quantile(replay, 0.99));
Figures.Print("shot_bare_median_ms", Figures.Quantile(bare, 0.5));
Figures.Print("shot_bare_p99_ms", Figures.Quantile(bare, 0.99));
Figures.Print("shot_steps_mean", steps / (double)shots);
return 0;

// The same walls, blocks and ball in a bare world, stepped as often with the ball's speed held: no rules.
static void BareWorld(Board board, Shot shot, int count)
{
    var world = new World(AVector2.Zero);
    const float w = FieldGeometry.Width, l = FieldGeometry.Length, t = FieldGeometry.WallThickness;
    Box(world, -w / 2f - t / 2f, 0f, t, l + 2 * t, false);
    Box(world, w / 2f + t / 2f, 0f, t, l + 2 * t, false);
    Box(world, 0f, l / 2f + t / 2f, w, t, false);
    Box(world, 0f, -l / 2f - t / 2f, w, t, false);
    Box(world, 0f, FieldGeometry.GateLaneZ, FieldGeometry.GateWidth, FieldGeometry.GateDepth, true);
    foreach (var cell in board.Cells)
    {
        var (x, z) = FieldGeometry.CellCentre(cell.Column, cell.Row);
        Box(world, x, z, FieldGeometry.BlockSide, FieldGeometry.BlockSide, cell.Type is BlockKind.Bomb or BlockKind.Chili or BlockKind.Huge);
    }
    var ball = world.CreateBody(new AVector2(FieldGeometry.StartX, FieldGeometry.StartZ), 0f, BodyType.Dynamic);
    ball.IsBullet = true;
    ball.FixedRotation = true;
    var f = ball.CreateCircle(FieldGeometry.BallRadius, 1f);
    f.Restitution = 1f;
    f.Friction = 0f;
    ball.LinearVelocity = new AVector2(shot.AimX, shot.AimZ) * FieldRules.Standard.Ball.Speed;
    for (var i = 0; i < count; i++)
    {
        var v = ball.LinearVelocity;
        if (v.Length() > 1e-6f) ball.LinearVelocity = v * (FieldRules.Standard.Ball.Speed / v.Length());
        world.Step(FieldRules.Step);
        world.Step(0f);
    }
}

static void Box(World world, float x, float z, float width, float depth, bool sensor)
{
    var body = world.CreateBody(new AVector2(x, z), 0f, BodyType.Static);
    var f = body.CreateRectangle(width, depth, 1f, AVector2.Zero);
    f.IsSensor = sensor;
    f.Restitution = 1f;
    f.Friction = 0f;
}
