using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Buffs;
using Marlow.Game.Support;
using Marlow.Rules.Field;

namespace Marlow.Game.Ball;

/// <summary>
/// The ball the player shoots. Stepped at the physics rate: it rests at the start (Ready), is launched by
/// the hammer (Moving), slows down (Slowing), stops (Stop), and when told rolls back to the start
/// (Preparing). The launch plays the shot by the field's rules and the ball follows the recorded path
/// step by step, its body kinematic, taking its states from the record; only its way home runs on the
/// engine's physics.
/// </summary>
public sealed class Ball : Component, IBuffUser
{
    /// <summary>Below this speed a slowing ball counts as at rest.</summary>
    public const float RestSpeed = FieldRules.RestSpeed;
    /// <summary>Within this distance of the start the returning ball has arrived.</summary>
    public const float ArriveDistance = 0.01f;
    /// <summary>The downward force that keeps the ball on the field, in multiples of gravity.</summary>
    public const float DownForceGravities = 9f;
    public const float Gravity = 9.81f;
    /// <summary>A perfect round's slow-down damps this many times less, so the ball rolls out longer.</summary>
    public const float PerfectDampingDivisor = FieldRules.PerfectDampingDivisor;
    /// <summary>The ball's own scale, to which it returns when the Huge buff ends; its body is sized to it.</summary>
    public const float RestScale = FieldGeometry.BallRestScale;

    public BallModul? Mgr;
    public BallConfig Config = new();
    public float defaultDrag;
    public float defaultAngularDrag;
    /// <summary>Gain of the pull back to the start (stored with the ball object).</summary>
    public float resetFactor = 2.5f;

    public Action<Ball>? OnReady;
    public Action<Ball>? OnBallStop;
    public Action<Ball, bool>? OnSlowDown;
    public Action? OnBallStart;

    public AimController? aimSystem;
    /// <summary>The state a new ball starts in is stored with the ball object: at rest, ready to aim.</summary>
    public BallState ballState = BallState.Ready;
    public BallTriggerArea triggerArea;
    public TrailRenderer? _ballTrail;
    public BallHammer? _hammer;
    /// <summary>The "get ready" state between shots; made with the ball.</summary>
    public BallReadiness? readiness;

    /// <summary>The buffs on the ball, by type.</summary>
    public Dictionary<BuffType, BuffBase>? CurrentBuffsDic { get; set; }

    /// <summary>The ball itself; setting it does nothing.</summary>
    public object User { get => this; set { } }

    /// <summary>Where the ball returns to; the field's start position, given when the ball is placed.</summary>
    public Transform? StartPos;

    private Rigidbody? _rigidbody;

    /// <summary>Plays the shots by the field's rules; given by the game manager. Without it a launch leaves the ball where it is.</summary>
    public ShotPlayer? Shots;
    private ShotRecord? _record;
    private int _recordStep;
    private int _recordEvent;

    /// <summary>The shot being followed, until its last step has been played or the ball is sent home.</summary>
    public ShotRecord? PlayingShot => _record;

    public Rigidbody Rigidbody => _rigidbody ??= GetComponent<Rigidbody>() ?? throw new InvalidOperationException("The ball has no rigidbody.");

    public bool IsBufferAreaSlow => triggerArea == BallTriggerArea.Buffer;

    public void InitBall(BallModul mgr)
    {
        Mgr = mgr;
        var rb = Rigidbody;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.Interpolation = RigidbodyInterpolation.Extrapolate;
        rb.Drag = defaultDrag;
        rb.AngularDrag = defaultAngularDrag;

        _ballTrail = GetComponentInChildren<TrailRenderer>(includeInactive: true);
        SetTrail(false);

        if (aimSystem == null)
        {
            var prefab = ResLoad.GetUtil<Prefab>(ResLoad.AIMSYSTEM);
            aimSystem = prefab != null ? Instantiate(prefab, Transform).GetComponent<AimController>() : null;
            if (aimSystem == null) CorvidDebug.Log("utility " + ResLoad.AIMSYSTEM + " is missing", Color.Red);
        }
        if (aimSystem != null)
        {
            aimSystem.Transform.LocalPosition = Vector3.Zero;
            aimSystem.Transform.Rotation = Quaternion.Identity;
            aimSystem.OnStopAiming = StartByVelocity;
        }

        var hammerPrefab = ResLoad.GetUtil<Prefab>(ResLoad.BALLHAMMER);
        _hammer = hammerPrefab != null ? Instantiate(hammerPrefab).GetComponent<BallHammer>() : null;
        if (_hammer == null) CorvidDebug.Log("utility " + ResLoad.BALLHAMMER + " is missing", Color.Red);
        _hammer?.GameObject.SetActive(false);

        CurrentBuffsDic = new Dictionary<BuffType, BuffBase>();
        readiness = GetComponent<BallReadiness>() ?? AddComponent<BallReadiness>();

        if (aimSystem != null)
        {
            aimSystem.OnStartAiming = ShowHammer;
            aimSystem.OnAiming = dir =>
            {
                if (_hammer != null && dir.LengthSquared() > 1e-12f) _hammer.Transform.Rotation = Quat.LookRotation(-dir);
            };
            aimSystem.OnCancelAiming = () => _hammer?.GameObject.SetActive(false);
        }
    }

    private void ShowHammer()
    {
        if (_hammer == null) return;
        _hammer.Transform.Position = Transform.Position;
        _hammer.GameObject.SetActive(true);
    }

    public void SetConfig(BallConfig config)
    {
        Config = config;
        defaultDrag = 0f;
        defaultAngularDrag = 0f;
    }

    public void CheckStartAim()
    {
        if (aimSystem == null) return;
        if (ballState == BallState.Ready) aimSystem.CheckStartAiming();
        else readiness?.KeepPress(aimSystem);
    }

    public void CheckStopAim()
    {
        if (ballState == BallState.Ready && aimSystem != null) aimSystem.CheckStopAiming();
    }

    /// <summary>The launch: the hammer swings, and its impact gives the ball its speed along vdir.</summary>
    public void StartByVelocity(Vector3 vdir)
    {
        _hammer?.PlayWave();
        if (_hammer != null) _hammer.OnHitAction = () => Launch(vdir);
        ballState = BallState.Moving;
        OnBallStart?.Invoke();
    }

    private void Launch(Vector3 vdir)
    {
        var rb = Rigidbody;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        if (Shots == null)
        {
            Debug.LogWarning("The ball has no shot player; the launch plays nothing.");
            return;
        }
        _record = Shots.Play(this, vdir);
        _recordStep = 0;
        _recordEvent = 0;
        rb.IsKinematic = true;
    }

    public void PrepareBall()
    {
        LeaveShot();
        ballState = BallState.Preparing;
    }

    /// <summary>The ball stops following its shot; its body is the engine's again.</summary>
    private void LeaveShot()
    {
        if (_record is not { } record) return;
        _record = null;
        Shots?.Played(record);
        Rigidbody.IsKinematic = false;
        Rigidbody.Velocity = Vector3.Zero;
    }

    public void ActiveBuff(BuffBase buff)
    {
        CurrentBuffsDic ??= new Dictionary<BuffType, BuffBase>();
        CurrentBuffsDic.TryAdd(buff.BuffType, buff);
    }

    public void InactiveBuff(BuffBase buff)
    {
        CurrentBuffsDic ??= new Dictionary<BuffType, BuffBase>();
        CurrentBuffsDic.Remove(buff.BuffType);
    }

    public void SetTrail(bool active)
    {
        if (_ballTrail == null) return;
        _ballTrail.Clear();
        _ballTrail.Emitting = active;
        _ballTrail.Enabled = active;
    }

    // ---- the physics step ----

    protected override void FixedUpdate()
    {
        switch (ballState)
        {
            case BallState.Preparing: ReturnToStart(); break;
            case BallState.Moving or BallState.Slowing or BallState.Stop when _record != null: FollowShot(); break;
        }
    }

    /// <summary>
    /// One step of the recorded shot: the ball stands where the rules put it, and the step's events reach
    /// their handlers in order. The stop is reported once the record is played out, so that the blasts
    /// the rules let go off after the ball came to rest still belong to its round.
    /// </summary>
    private void FollowShot()
    {
        var record = _record!;
        if (_recordStep >= record.Steps)
        {
            FinishShot();
            return;
        }
        var s = record.Path[_recordStep];
        Transform.Position = new Vector3(s.X, Transform.Position.Y, s.Z);
        Rigidbody.Velocity = new Vector3(s.VelocityX, 0f, s.VelocityZ);
        var events = record.Events;
        while (_recordEvent < events.Count && events[_recordEvent].Step == _recordStep && _record == record)
            Reach(events[_recordEvent++]);
        if (_record == record && ++_recordStep >= record.Steps) FinishShot();
    }

    private void Reach(ShotEvent e)
    {
        switch (e.Kind)
        {
            case ShotEventKind.SlowDown:
                if (e.Column == 1) triggerArea = BallTriggerArea.Buffer;
                SlowDown();
                break;
            case ShotEventKind.Perfect: SlowDownPerfect(); break;
            case ShotEventKind.Stop:
                RestoreDamping();
                ballState = BallState.Stop;
                break;
            default: Shots?.Reach(e); break;
        }
    }

    private void FinishShot()
    {
        LeaveShot();
        Rigidbody.Velocity = Vector3.Zero;
        if (ballState is BallState.Moving or BallState.Slowing) ballState = BallState.Stop;
        if (ballState == BallState.Stop) OnBallStop?.Invoke(this);
    }

    private void ReturnToStart()
    {
        var rb = Rigidbody;
        var start = StartPos != null ? StartPos.Position : Transform.Position;
        var p = Transform.Position with { Y = 0f };
        var s = start with { Y = 0f };
        var d = Vector3.Distance(s, p);
        if (d < ArriveDistance)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = false;
            ballState = BallState.Ready;
            RestoreDamping();
            triggerArea = BallTriggerArea.None;
            OnReady?.Invoke(this);
            return;
        }
        var k = IsBufferAreaSlow ? resetFactor * 2f : resetFactor;
        rb.Velocity = Normalized(s - p) * d * k;
        rb.AngularVelocity *= MathF.Min(d, 1f);
        PressDown();
    }

    private void PressDown() => Rigidbody.AddForce(new Vector3(0f, -Rigidbody.Mass * Gravity * DownForceGravities, 0f));

    private void RestoreDamping()
    {
        Rigidbody.Drag = defaultDrag;
        Rigidbody.AngularDrag = defaultAngularDrag;
    }

    public void SlowDown()
    {
        ballState = BallState.Slowing;
        var k = IsBufferAreaSlow ? 2f : 1f;
        Rigidbody.Drag = Config.drag * k;
        Rigidbody.AngularDrag = Config.angularDrag * k;
        OnSlowDown?.Invoke(this, false);
    }

    public void SlowDownPerfect()
    {
        ballState = BallState.Slowing;
        Rigidbody.Drag = Config.drag / PerfectDampingDivisor;
        Rigidbody.AngularDrag = Config.angularDrag / PerfectDampingDivisor;
        OnSlowDown?.Invoke(this, true);
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
