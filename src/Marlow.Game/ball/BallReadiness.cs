using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;

namespace Marlow.Game.Ball;

/// <summary>
/// The "get ready" state between two shots: from the moment the ball stops until it is back at the start
/// and can be shot again, the ball is dimmed and a ring round the start fills up, a quarter while the
/// round's pay-out is shown and the rest as the ball rolls home. A press on the field in that time is
/// kept: held until the ball is ready, it starts the aim there and then; let go before, it is refused
/// with a buzz and a shake of the ring, so the player knows why nothing happened.
/// </summary>
public sealed class BallReadiness : Component
{
    // Scene values of the ring and the dimmed ball.
    public const float RingRadius = 0.62f;
    public const float RingWidth = 0.12f;
    public const int RingSegments = 48;
    /// <summary>How far above the field's surface the ring lies, so that it never sinks into it.</summary>
    public const float RingLift = 0.03f;
    public static readonly Color TrackColor = new(1f, 1f, 1f, 0.3f);
    public static readonly Color FillColor = Color.FromBytes(0xFF, 0xD2, 0x4A, 0xF0);
    public static readonly Color RefusedColor = Color.FromBytes(0xFF, 0x55, 0x4A, 0xF0);
    /// <summary>The ball's colour while it waits: this share of its own, the rest grey.</summary>
    public const float DimShare = 0.3f;
    public static readonly Color DimGrey = new(0.3f, 0.3f, 0.34f);
    // The word by the ring (text ids): what the wait is, what a refused press means, and when it is over.
    public const int WaitWordId = 35001;
    public const int RefusedWordId = 35002;
    public const int GoWordId = 35003;
    /// <summary>Where the word stands from the ring's centre: behind the ball, on the start strip, clear of the gate up the field.</summary>
    public static readonly Vector3 LabelOffset = new(0f, 0.35f, -1.05f);
    public const int LabelSize = 30;
    /// <summary>The share of the ring filled while the pay-out is shown, reached with this time constant.</summary>
    public const float ShowingShare = 0.25f;
    public const float ShowingSeconds = 0.5f;
    /// <summary>The return is measured on a log scale down to the distance at which the ball has arrived.</summary>
    public const float ReturnFloor = Ball.ArriveDistance;
    public const float ReadyFlashSeconds = 0.25f;
    public const float ShakeSeconds = 0.35f;
    public const float ShakeDistance = 0.16f;
    public const float ShakeWaves = 4f;
    public const string RefusedSound = "denied";

    private Ball? _ball;
    private MeshRenderer? _look;
    private Color _colour, _emission;
    private GameObject? _ringObj;
    private LineRenderer? _track, _fill;
    private Text? _label;
    private Transform? _labelCanvas;
    private Vector3 _ringAt;
    private bool _waiting;
    private float _waitedSeconds;
    private float _returnFrom = -1f;
    private float _flash = -1f;
    private float _shake = -1f;

    /// <summary>A press on the field waits for the ball to be ready.</summary>
    public bool PressKept { get; private set; }

    /// <summary>The shots asked for too early and refused.</summary>
    public int Refused { get; private set; }

    /// <summary>The ring's fill, 0 to 1, while the ball is not ready; 1 once it is.</summary>
    public float Progress { get; private set; } = 1f;

    /// <summary>Between two shots and not ready yet: the ball has stopped, or is on its way home.</summary>
    public bool Waiting => _waiting;

    public static bool IsWaitingState(BallState s) => s is BallState.Stop or BallState.Preparing;

    protected override void Awake()
    {
        _ball = GetComponent<Ball>();
        // The ball's look is its body, a child that buffs scale with the ball.
        _look = GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    /// <summary>The ball refused a press because it is not ready: a press on the field is kept for it.</summary>
    public void KeepPress(AimController aim)
    {
        if (!_waiting || PressKept || !aim.TouchOnAimArea()) return;
        PressKept = true;
    }

    protected override void Update()
    {
        if (_ball == null) return;
        var waiting = IsWaitingState(_ball.ballState);
        if (waiting && !_waiting) BeginWaiting();
        else if (!waiting && _waiting) EndWaiting();
        if (_waiting) Track(_ball);
        HandleKeptPress(_ball);
        Animate();
    }

    private void BeginWaiting()
    {
        _waiting = true;
        _waitedSeconds = 0f;
        _returnFrom = -1f;
        _flash = -1f;
        Progress = 0f;
        Dim(true);
        ShowRing(true);
    }

    private void EndWaiting()
    {
        _waiting = false;
        Progress = 1f;
        Dim(false);
        // A moment of a full ring says "go"; a shot taken at once puts it away.
        _flash = _ball?.ballState == BallState.Ready ? ReadyFlashSeconds : -1f;
        if (_flash < 0f) ShowRing(false);
    }

    private void Track(Ball ball)
    {
        _waitedSeconds += Time.DeltaTime;
        var shown = ShowingShare * (1f - MathF.Exp(-_waitedSeconds / ShowingSeconds));
        if (ball.ballState == BallState.Preparing && ball.StartPos != null)
        {
            var d = Vector3.Distance(Flat(ball.Transform.Position), Flat(ball.StartPos.Position));
            if (_returnFrom < 0f) _returnFrom = MathF.Max(d, ReturnFloor * 2f);
            var home = 1f - MathF.Log(MathF.Max(d, ReturnFloor) / ReturnFloor) / MathF.Log(_returnFrom / ReturnFloor);
            Progress = MathF.Max(Progress, ShowingShare + (1f - ShowingShare) * Mathf.Clamp01(home));
        }
        else Progress = MathF.Max(Progress, shown);
    }

    // Held until the ball is ready, the kept press starts the aim; let go before, it is refused.
    private void HandleKeptPress(Ball ball)
    {
        if (!PressKept) return;
        var held = Input.GetMouseButton(0);
        var gate = PlayerController.Instance;
        if (!held)
        {
            PressKept = false;
            if (IsWaitingState(ball.ballState)) Refuse();
            return;
        }
        if (ball.ballState != BallState.Ready || gate is { CanControl: false }) return;
        PressKept = false;
        ball.CheckStartAim();
    }

    private void Refuse()
    {
        Refused++;
        AudioManager.Instance?.PlayASound(RefusedSound, 1, 1f);
        _shake = 0f;
    }

    // Only while the ring is up: the rest of the time the ball has nothing to show.
    private void Animate()
    {
        if (_ringObj == null) return;
        if (!_ringObj.ActiveSelf)
        {
            _shake = -1f;
            return;
        }
        var dt = Time.DeltaTime;
        var offset = Vector3.Zero;
        var refused = false;
        if (_shake >= 0f)
        {
            _shake += dt;
            if (_shake >= ShakeSeconds) _shake = -1f;
            else if (!UI.PlayerOptions.ReducedMotion)
            {
                var fade = 1f - _shake / ShakeSeconds;
                offset = new Vector3(MathF.Sin(_shake / ShakeSeconds * ShakeWaves * 2f * MathF.PI) * ShakeDistance * fade, 0f, 0f);
            }
            refused = _shake >= 0f;
        }
        _ringObj.Transform.Position = _ringAt + offset;
        if (_flash >= 0f)
        {
            _flash -= dt;
            if (_flash < 0f) ShowRing(false);
        }
        if (_fill != null)
        {
            _fill.StartColor = _fill.EndColor = refused ? RefusedColor : FillColor;
            Arc(_fill, Progress);
        }
        if (_label != null)
        {
            // A panel over the field hides the word: it belongs to the field, not to the panel.
            _label.Enabled = UI.UIManager.MaskCount == 0;
            _label.Content = TextGetter.Get(refused ? RefusedWordId : _waiting ? WaitWordId : GoWordId);
            _label.Color = refused ? RefusedColor : _waiting ? Color.White : FillColor;
        }
    }

    private void Dim(bool dim)
    {
        if (_look == null) return;
        if (dim)
        {
            _colour = _look.Material.Color;
            _emission = _look.Material.Emission;
        }
        _look.Material.Color = dim ? Color.Lerp(DimGrey, _colour, DimShare) with { A = _colour.A } : _colour;
        _look.Material.Emission = dim ? Color.Lerp(Color.Black, _emission, DimShare) : _emission;
    }

    private void ShowRing(bool show)
    {
        if (show && _ringObj == null) BuildRing();
        if (_ringObj == null) return;
        if (show && _ball != null)
        {
            var at = _ball.StartPos != null ? _ball.StartPos.Position : _ball.Transform.Position;
            _ringAt = new Vector3(at.X, BallBody.SurfaceY + RingLift, at.Z);
            // The word faces the player, as the award pop-ups do; the camera does not turn during a wait.
            if (_labelCanvas != null && Camera.Main is { } cam) _labelCanvas.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);
        }
        _ringObj.SetActive(show);
    }

    private void BuildRing()
    {
        _ringObj = new GameObject("ReadyRing");
        _track = Line(_ringObj, "track", TrackColor);
        Arc(_track, 1f);
        _fill = Line(_ringObj, "fill", FillColor);

        // The word stands over the ring on a small world-space canvas, which faces the camera.
        var canvas = RectTransform.Create("label", _ringObj.Transform);
        canvas.GameObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvas.SizeDelta = new Vector2(480f, 90f);
        canvas.LocalScale = new Vector3(UI.UiLayerPrefabs.WorldLayerScale);
        canvas.LocalPosition = LabelOffset;
        _labelCanvas = canvas;
        var text = UI.UiFactory.Stretch(canvas, "text");
        _label = UI.UiSkin.Label(text, TextGetter.Get(WaitWordId), LabelSize, Color.White);
    }

    private static LineRenderer Line(GameObject parent, string name, Color colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = RingWidth;
        line.StartColor = line.EndColor = colour;
        return line;
    }

    // A share of the circle, clockwise from the far side as the player sees it.
    private static void Arc(LineRenderer line, float share)
    {
        share = Mathf.Clamp01(share);
        if (share <= 0f)
        {
            line.PositionCount = 0;
            return;
        }
        var steps = Math.Max(1, (int)MathF.Ceiling(RingSegments * share));
        line.PositionCount = steps + 1;
        for (var i = 0; i <= steps; i++)
        {
            var a = share * 2f * MathF.PI * i / steps;
            line.SetPosition(i, new Vector3(MathF.Sin(a) * RingRadius, 0f, MathF.Cos(a) * RingRadius));
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    protected override void OnDestroy()
    {
        if (_ringObj != null) Destroy(_ringObj);
    }
}
