/*
 * Plays one shot to its end and reports what broke, the gate passes, the buffs, the path and the
 * events. The constructor builds field, blocks and ball in a physics world; Run then advances it
 * in fixed steps, once per object, since nothing rewinds the state. The engine's callback
 * NoteContact only collects fixtures; after the world's step Run hands them to Touch, from where a
 * block hit passes through Hit, Damage and Kill to Break. Break can start a buff or the perfect
 * slow-down, which change the ball for the steps that follow. Events and delays are counted in
 * _step.
 */
using Marlow.Rules.Boards;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Marlow.Rules.Field;

/// <summary>
/// One shot on the field, step by step, on a physics world of its own: the ball runs at the speed it
/// imposes every step, bounces off the walls and the solid blocks, passes through the slowing strip, the
/// gate and the pass-through blocks, and its contacts damage the blocks as the game's rules say. Each
/// step: the ball's own logic, the gate's slide, the bombs' delayed blasts, damping, the world's step,
/// then the contacts that began in it, in order. The field plane's z is the world's y.
/// </summary>
internal sealed class FieldSimulation
{
    /// <summary>
    /// The ball leaves Moving for good once it slows. Only the perfect slow-down can lead from
    /// Stopped back to Slowing, when a waiting bomb clears the board after the ball has come to
    /// rest.
    /// </summary>
    private enum BallPhase { Moving, Slowing, Stopped }

    private enum PartKind { Wall, Buffer, Gate, Block }

    private sealed class Part(PartKind kind, Block? block = null)
    {
        public PartKind Kind { get; } = kind;
        public Block? Block { get; } = block;
    }

    private sealed class Block(BoardCell cell, Body body, Fixture fixture)
    {
        public BoardCell Cell { get; } = cell;
        public Body Body { get; } = body;
        public Fixture Fixture { get; } = fixture;
        public int Kind => Cell.Type;
        public int Health = FieldRules.BlockHealth;
        /// <summary>The block has started dying; a dead block takes no more damage.</summary>
        public bool Broken;
        /// <summary>The block's body has left the world: it broke, or the round ended.</summary>
        public bool Off;
        /// <summary>
        /// Set by a ball hit under Huge and never cleared; it turns the iron wall's damage from 0
        /// into BlastDamage.
        /// </summary>
        public bool HugeAttack;
        /// <summary>A bomb caught in a blast goes off at this step; -1 while none waits.</summary>
        public int BlastAt = -1;
        /// <summary>
        /// Filled once for bombs in BuildBlocks and not trimmed as blocks break; Damage skips the
        /// dead ones by their health.
        /// </summary>
        public readonly List<Block> BlastList = new();
    }

    private static readonly float Dt = FieldRules.Step;
    /// <summary>
    /// 0.3 s / 0.02 s = 15 steps; the bomb delay is also 15, the perfect end 0.5 / 0.02 = 25.
    /// </summary>
    private static readonly int RestWaitSteps = FieldRules.Steps(FieldRules.RestWait);
    private static readonly int BombDelaySteps = FieldRules.Steps(FieldRules.BombDelay);
    private static readonly int PerfectEndSteps = FieldRules.Steps(FieldRules.PerfectEndDelay);

    private readonly FieldRules _rules;
    private readonly Shot _shot;
    /// <summary>
    /// Without gravity the ball moves only by the velocity it is given and its bounces.
    /// </summary>
    private readonly World _world = new(AVector2.Zero);
    private readonly List<Block> _blocks = new();
    private readonly List<Block> _pendingBlasts = new();
    private readonly List<Fixture> _touched = new();
    private readonly List<(int, int)> _broken = new();
    private readonly List<int> _buffs = new();
    private readonly List<ShotStep> _path = new();
    private readonly List<ShotEvent> _events = new();

    private Body _ball = null!;
    private Fixture _ballFixture = null!;
    private float _radius;
    private Body _gate = null!;
    private float _gateX;
    private bool _gateRight;

    private BallPhase _phase = BallPhase.Moving;
    private bool _inBuffer;
    /// <summary>
    /// Seconds since the ball last touched a block other than an iron wall; reaching
    /// ComboTimeThreshold starts the slow-down.
    /// </summary>
    private float _combo;
    /// <summary>
    /// Distance run since launch, compared with _displacementLimit; either slow-down sets it back
    /// to 0.
    /// </summary>
    private float _displacement;
    private float _displacementLimit;
    private float _speed;
    private readonly float _speedLow;
    private readonly float _speedUp;
    private float _drag;
    /// <summary>
    /// The step at which the slowing ball was first found below RestSpeed; -1 while it has not
    /// been.
    /// </summary>
    private int _restSince = -1;
    /// <summary>
    /// Award blocks still standing; the break that finds it at 0 makes the round perfect.
    /// </summary>
    private int _awardLeft;
    private bool _perfect;
    private int _perfectAt = -1;
    private bool _ended;
    private bool _chiliOn;
    private bool _hugeOn;
    private int _gatePasses;
    private int _step;

    public FieldSimulation(FieldRules rules, Board board, Shot shot)
    {
        _rules = rules;
        _shot = shot;
        var b = rules.Ball;
        _speed = b.Speed;
        // The running limits as the ball sets them: the low one never above the high one.
        _speedUp = MathF.Max(b.SpeedUpLimit, 0f);
        // BallLogic passes both limits to Math.Clamp, which throws when the low one exceeds the
        // high one, so a configuration with the two reversed must be evened out here.
        _speedLow = MathF.Min(b.SpeedLowLimit, _speedUp);
        _displacementLimit = b.DefaultDisplacement;
        _world.ContactManager.BeginContact = NoteContact;
        BuildField();
        BuildBlocks(board);
        BuildBall();
    }

    // ---- the field ----

    private void BuildField()
    {
        const float w = FieldGeometry.Width, l = FieldGeometry.Length, t = FieldGeometry.WallThickness;
        // Wall centres lie half a thickness outside the play area, so the inner faces fall on its
        // edge: 4.5 + 0.2 = 4.7 puts the side wall's face at 4.5. The side walls are longer by two
        // thicknesses to close the corners.
        var halfW = w / 2f + t / 2f;
        var halfL = l / 2f + t / 2f;
        Static(new AVector2(-halfW, 0f), t, l + 2 * t, false, new Part(PartKind.Wall));
        Static(new AVector2(halfW, 0f), t, l + 2 * t, false, new Part(PartKind.Wall));
        Static(new AVector2(0f, halfL), w, t, false, new Part(PartKind.Wall));
        Static(new AVector2(0f, -halfL), w, t, false, new Part(PartKind.Wall));

        var bottom = -l / 2f;
        // From -7.5 up to -6.35 the strip is 1.15 deep. The resting ball's lower edge is at -5.6 -
        // 0.35 = -5.95, so a shot does not begin inside it.
        var depth = FieldGeometry.BufferTopZ - bottom;
        Static(new AVector2(0f, bottom + depth / 2f), w, depth, true, new Part(PartKind.Buffer));

        // The gate may start up to 1 beyond its travel; MoveGate turns it round there on the first
        // step if it was heading outwards.
        _gateX = Math.Clamp(_shot.GateX, -FieldGeometry.GateTravel - 1f, FieldGeometry.GateTravel + 1f);
        _gateRight = _shot.GateMovingRight;
        _gate = Static(new AVector2(_gateX, FieldGeometry.GateLaneZ), FieldGeometry.GateWidth, FieldGeometry.GateDepth, true, new Part(PartKind.Gate)).Body;
    }

    private Fixture Static(AVector2 centre, float width, float depth, bool sensor, Part part)
    {
        var body = _world.CreateBody(centre, 0f, BodyType.Static);
        var f = body.CreateRectangle(width, depth, 1f, AVector2.Zero);
        f.IsSensor = sensor;
        f.Friction = 0f;
        f.Restitution = 1f;
        f.Tag = part;
        return f;
    }

    private void BuildBlocks(Board board)
    {
        var side = FieldGeometry.BlockSide;
        foreach (var cell in board.Ordered())
        {
            // Skipped cells must not reach the award count below: an award without a body could
            // not be broken, and the round could never become perfect.
            if (!BlockKind.IsKnown(cell.Type) || !board.InGrid(cell.Column, cell.Row)) continue;
            var (x, z) = FieldGeometry.CellCentre(cell.Column, cell.Row);
            var body = _world.CreateBody(new AVector2(x, z), 0f, BodyType.Static);
            var f = body.CreateRectangle(side, side, 1f, AVector2.Zero);
            f.Friction = 0f;
            f.Restitution = 1f;
            var block = new Block(cell, body, f);
            f.IsSensor = PassThrough(block.Kind);
            f.Tag = new Part(PartKind.Block, block);
            _blocks.Add(block);
            if (cell.IsAward) _awardLeft++;
        }
        // A bomb's blast takes every other block of its rectangle but the buff blocks, bombs included.
        foreach (var bomb in _blocks)
        {
            // This needs a second pass because a bomb may reach blocks that come later in the
            // order. A bomb at column 3, row 4 takes columns 2 to 4 and rows 3 to 5.
            if (bomb.Kind != BlockKind.Bomb) continue;
            foreach (var other in _blocks)
                if (other != bomb && other.Kind is not (BlockKind.Chili or BlockKind.Huge)
                    && Math.Abs(other.Cell.Column - bomb.Cell.Column) <= FieldRules.BombRangeX
                    && Math.Abs(other.Cell.Row - bomb.Cell.Row) <= FieldRules.BombRangeY)
                    bomb.BlastList.Add(other);
        }
    }

    /// <summary>The ball runs through bombs and buff blocks and bounces off the rest.</summary>
    private static bool PassThrough(int kind) => kind is BlockKind.Bomb or BlockKind.Chili or BlockKind.Huge;

    private void BuildBall()
    {
        _ball = _world.CreateBody(new AVector2(FieldGeometry.StartX, FieldGeometry.StartZ), 0f, BodyType.Dynamic);
        _ball.IsBullet = true;
        _ball.FixedRotation = true;
        // The engine may put a slow body to sleep and zero its velocity; with that off, BallLogic
        // alone decides when the ball rests.
        _ball.SleepingAllowed = false;
        SetRadius(FieldGeometry.BallRadius);
        var b = _rules.Ball;
        // The bounds are ordered by Min and Max so that Clamp cannot throw on reversed limits; the
        // standard ball leaves at 14, within 8 to 26.
        var launch = Math.Clamp(_speed, MathF.Min(b.SpeedLowLimit, b.SpeedUpLimit), MathF.Max(b.SpeedUpLimit, b.SpeedLowLimit));
        _ball.LinearVelocity = new AVector2(_shot.AimX * launch, _shot.AimZ * launch);
    }

    /// <summary>
    /// Resizing swaps the fixture, so _ballFixture must follow for NoteContact to recognise the
    /// ball. The new fixture forms new contacts, and things it already overlaps can be reported
    /// again.
    /// </summary>
    private void SetRadius(float radius)
    {
        if (_ballFixture != null) _ball.Remove(_ballFixture);
        _radius = radius;
        _ballFixture = _ball.CreateCircle(radius, 1f);
        _ballFixture.Friction = 0f;
        _ballFixture.Restitution = 1f;
        // Adding a fixture recomputes the mass from its area, so it is set back to 1 at either
        // size.
        _ball.Mass = 1f;
    }

    // ---- the run ----

    public ShotRecord Run()
    {
        for (_step = 0; _step < FieldRules.MaxSteps; _step++)
        {
            // The order matters: the speed is imposed first, then damped, then used by the world's
            // step. Contacts come last, so what they change in speed or drag acts from the next
            // step on.
            BallLogic();
            MoveGate();
            GoOffDueBombs();
            if (_perfectAt >= 0 && !_ended && _step >= _perfectAt + PerfectEndSteps) EndRound();
            Damp();
            _touched.Clear();
            _world.Step(Dt);
            // A step of no time collides without moving, so an overlap begun in this step is heard in it.
            _world.Step(0f);
            foreach (var f in _touched.ToArray()) Touch(f);
            var p = _ball.Position;
            var v = _ball.LinearVelocity;
            _path.Add(new ShotStep(p.X, p.Y, v.X, v.Y, _radius));
            // A ball at rest does not end the run while a bomb still waits or a perfect round has
            // not yet ended, as both can still change the result.
            if (_phase == BallPhase.Stopped && _pendingBlasts.Count == 0 && (_perfectAt < 0 || _ended)) break;
        }
        return new ShotRecord(_broken, _gatePasses, _perfect, _buffs, _path, _events);
    }

    private void BallLogic()
    {
        if (_phase == BallPhase.Moving)
        {
            // The timer grows by 0.02 a step, so about 150 steps without a counting hit use up the
            // standard 3 seconds.
            if (_combo < _rules.Ball.ComboTimeThreshold) _combo += Dt;
            else SlowDown();
            var v = _ball.LinearVelocity;
            // Uses the velocity left by the last step. At speed 14 each step adds 0.28, so the
            // standard limit of 90 is passed after some 320 steps.
            _displacement += v.Length() * Dt;
            if (_displacement > _displacementLimit) SlowDown();
            _speed = Math.Clamp(_speed, _speedLow, _speedUp);
            var length = v.Length();
            // Keeps the direction the bounce gave and restores the speed, so collisions cannot
            // wear it down. A near-zero vector has no usable direction and would divide by almost
            // nothing.
            _ball.LinearVelocity = length > 1e-6f ? v * (_speed / length) : AVector2.Zero;
        }
        else if (_phase == BallPhase.Slowing)
        {
            if (_restSince >= 0)
            {
                // Below RestSpeed at step 400 means stopped at step 415; the speed is not checked
                // again in between.
                if (_step - _restSince < RestWaitSteps) return;
                _restSince = -1;
                _drag = 0f;
                _phase = BallPhase.Stopped;
                Event(ShotEventKind.Stop);
                return;
            }
            if (_ball.LinearVelocity.Length() < FieldRules.RestSpeed) _restSince = _step;
        }
    }

    private void MoveGate()
    {
        // 3 × 0.02 = 0.06 a step. The turn is taken after the move, so the gate can overshoot its
        // travel by less than one such step.
        var step = FieldGeometry.GateSpeed * Dt;
        _gateX += _gateRight ? step : -step;
        if (_gateRight && _gateX >= FieldGeometry.GateTravel) _gateRight = false;
        else if (!_gateRight && _gateX <= -FieldGeometry.GateTravel) _gateRight = true;
        _gate.SetTransform(new AVector2(_gateX, FieldGeometry.GateLaneZ), 0f);
    }

    private void GoOffDueBombs()
    {
        if (_pendingBlasts.Count == 0) return;
        // Loops over a copy because Kill can add newly caught bombs to the list; those wait their
        // own delay from this step.
        foreach (var bomb in _pendingBlasts.ToArray())
        {
            if (bomb.BlastAt > _step) continue;
            _pendingBlasts.Remove(bomb);
            Kill(bomb);
        }
    }

    private void Damp()
    {
        if (_drag <= 0f) return;
        // The standard drag of 1.5 gives 1 / 1.03 a step, 1 / 1.06 when the strip doubled it, and
        // 1 / 1.006 in a perfect round. The factor stays between 0 and 1 however large the drag.
        _ball.LinearVelocity *= 1f / (1f + _drag * Dt);
    }

    private void SlowDown()
    {
        _displacement = 0f;
        _phase = BallPhase.Slowing;
        // The strip doubles the drag only if touching it is what ended Moving; a ball already
        // slowing for another reason keeps its drag.
        _drag = _rules.Ball.Drag * (_inBuffer ? 2f : 1f);
        Event(ShotEventKind.SlowDown, _inBuffer ? 1 : 0);
    }

    /// <summary>
    /// Replaces the drag of a slow-down already under way, and starts the wait after which Run
    /// calls EndRound: perfect at step 200 ends the round at step 225.
    /// </summary>
    private void SlowDownPerfect()
    {
        _displacement = 0f;
        _phase = BallPhase.Slowing;
        _drag = _rules.Ball.Drag / FieldRules.PerfectDampingDivisor;
        _perfectAt = _step;
        Event(ShotEventKind.Perfect);
    }

    /// <summary>The round of a perfect board ends: the blocks take no more hits and the ball is back at its rest size.</summary>
    private void EndRound()
    {
        _ended = true;
        foreach (var b in _blocks) TakeOff(b);
        if (_hugeOn && _radius != FieldGeometry.BallRadius) SetRadius(FieldGeometry.BallRadius);
    }

    // ---- contacts ----

    private bool NoteContact(Contact contact)
    {
        // Runs inside the world's step, when bodies must not be added or removed, so it only notes
        // the fixture. Returning true keeps the contact enabled, so solid parts still bounce the
        // ball.
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        var other = a == _ballFixture ? b : b == _ballFixture ? a : null;
        if (other != null && !_touched.Contains(other)) _touched.Add(other);
        return true;
    }

    private void Touch(Fixture f)
    {
        if (f.Tag is not Part part) return;
        switch (part.Kind)
        {
            case PartKind.Buffer:
                if (_phase != BallPhase.Moving) return;
                _inBuffer = true;
                SlowDown();
                return;
            case PartKind.Gate:
                // The gate is a sensor, so taking it off changes nothing of the ball's path but its passes.
                if (_phase != BallPhase.Moving || !_rules.GateStands) return;
                _gatePasses++;
                Event(ShotEventKind.Gate);
                return;
            // An earlier contact of the same step may have blown this block up; Off then keeps it
            // from being hit.
            case PartKind.Block when part.Block is { Off: false } block:
                // Iron walls do not reset the timer, so a ball bouncing only between them still
                // slows down in time.
                if (block.Kind != BlockKind.Ironwall) _combo = 0f;
                if (_phase == BallPhase.Stopped) return;
                Event(ShotEventKind.Hit, block.Cell.Column, block.Cell.Row);
                Hit(block);
                return;
        }
    }

    private void Hit(Block block)
    {
        if (block.Kind != BlockKind.Ironwall)
        {
            Damage(block, 1, fromBomb: false);
            return;
        }
        // An iron wall breaks only under the Huge buff.
        if (_hugeOn) block.HugeAttack = true;
        // The buff is needed for ball hits only: a bomb's blast calls Damage directly with
        // BlastDamage and breaks an iron wall without it. Damage of 0 leaves the health at 1.
        Damage(block, block.HugeAttack ? FieldRules.BlastDamage : 0, fromBomb: false);
    }

    private void Damage(Block block, int damage, bool fromBomb)
    {
        // Also stops two neighbouring bombs from setting each other off without end, since the
        // first is already at 0 health or below when the second one's blast reaches it.
        if (block.Health <= 0) return;
        block.Health -= damage;
        if (block.Health > 0) return;
        if (block.Kind == BlockKind.Bomb && fromBomb)
        {
            // A bomb caught in a blast at step 100 goes off at step 115. Until then it stays on
            // the field, where touches are still recorded as hits but do no damage.
            block.BlastAt = _step + BombDelaySteps;
            _pendingBlasts.Add(block);
            return;
        }
        Kill(block);
    }

    /// <summary>A bomb deals its blast first, then dies; any other block just dies.</summary>
    private void Kill(Block block)
    {
        if (block.Kind == BlockKind.Bomb)
        {
            block.BlastAt = -1;
            // Blocks in reach break before the bomb itself, and so stand before it in the list of
            // broken cells.
            foreach (var target in block.BlastList) Damage(target, FieldRules.BlastDamage, fromBomb: true);
        }
        Break(block);
    }

    private void Break(Block block)
    {
        block.Broken = true;
        TakeOff(block);
        _broken.Add((block.Cell.Column, block.Cell.Row));
        Event(ShotEventKind.Break, block.Cell.Column, block.Cell.Row);
        if (block.Cell.IsAward) _awardLeft--;
        // On a board without award blocks the count starts at 0, so the first break of any block
        // already makes the round perfect.
        if (_awardLeft <= 0 && !_perfect)
        {
            _perfect = true;
            SlowDownPerfect();
        }
        // Comes after the perfect check: a buff block that completes the board finds the ball
        // slowing, so the buff is recorded but adds no speed, travel or size.
        if (block.Kind == BlockKind.Chili) Chili();
        else if (block.Kind == BlockKind.Huge) Huge();
    }

    private void Chili()
    {
        if (_rules.Chili is not { } chili) return;
        Event(ShotEventKind.Buff, BlockKind.Chili);
        _buffs.Add(BlockKind.Chili);
        var first = !_chiliOn;
        _chiliOn = true;
        if (_phase != BallPhase.Moving) return;
        // May pass the upper limit here; BallLogic clamps it on the next moving step. Each Chili
        // adds speed, but only the first sets the travel limit.
        _speed += chili.VelocityAddition;
        if (first) _displacementLimit = chili.OverrideDisplacement;
    }

    private void Huge()
    {
        if (_rules.Huge is not { } huge) return;
        Event(ShotEventKind.Buff, BlockKind.Huge);
        _buffs.Add(BlockKind.Huge);
        if (_hugeOn) return;
        _hugeOn = true;
        if (_phase == BallPhase.Moving)
        {
            // With standard values 0.35 × 2.6 / 1.3 = 0.7, twice the rest radius.
            SetRadius(FieldGeometry.BallRadius * huge.Scale / FieldGeometry.BallRestScale);
            // After 80 of 90 only 10 is left, under the threshold of 15, so the limit becomes 80 +
            // 25 = 105.
            if (_displacementLimit - _displacement < huge.DisplacementThreshold) _displacementLimit = _displacement + huge.DisplacementMinAdd;
        }
        // The remaining blocks become sensors: the ball runs through them, yet contacts still
        // begin and damage them.
        foreach (var b in _blocks)
            if (!b.Off) b.Fixture.IsSensor = true;
    }

    private void TakeOff(Block block)
    {
        // A bomb still waiting when the round ends goes off afterwards and breaks blocks already
        // taken off; their bodies must not be removed twice.
        if (block.Off) return;
        block.Off = true;
        _world.Remove(block.Body);
    }

    private void Event(ShotEventKind kind, int column = 0, int row = 0) => _events.Add(new ShotEvent(_step, kind, column, row));
}
