using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Ball;

/// <summary>
/// Turns the touch into an aim direction in the field plane, draws the aim line from the ball to what
/// it points at, and on release hands the direction to the ball. A touch counts only when it starts on
/// an aim area; the direction is forward turned about the vertical by at most the angular limit.
/// </summary>
public sealed class AimController : Component
{
    /// <summary>How far a touch ray reaches into the scene.</summary>
    public const float TouchRayDistance = 1000f;
    /// <summary>Style4: pixels the finger must move from its start before the joystick counts as dragged.</summary>
    public const float JoystickDeadZone = 80f;
    /// <summary>Style3: pixels the finger must move from its start to count as a drag.</summary>
    public const float DragThreshold = 0.1f;

    public bool aimActive = true;
    public bool aiming;
    public LineRenderer? aimLine;
    public Vector3 aimDir = Vector3.UnitZ;
    public AimType aimType;

    public Action? OnStartAiming;
    public Action? OnCancelAiming;
    public Action? OnActive;
    public Action? OnDeactive;
    public Action<Vector3>? OnStopAiming;
    public Action<Vector3>? OnAiming;

    /// <summary>A touch was refused because the ball stock forbids a launch.</summary>
    public Action? NoHealth;

    // Values stored with the aim controller object.
    public float _aimAngularLimit = Marlow.Rules.Field.FieldRules.AimAngularLimit;
    public float xbaseFactor = 3f;
    public float screenSplitFactor = 2.5f;

    public Vector3 defp1;
    public Vector3 defp2;
    public AimUIChecker? uIChecker;
    public Vector3 startMousePosition;
    public Vector3 stopMousePosition;
    public bool Draging;

    /// <summary>The ball whose position the aim starts from; its parent object unless set.</summary>
    public Transform? BallTransform;

    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;

    public float Xbase => Screen.Width / xbaseFactor;
    public float HalfScreenWidth => Screen.Width * 0.5f;
    public float MouseUpX => Input.MousePosition.X;

    private static bool StockAllowsLaunch => Health.HealthHandler.Instance?.CanContinueUseBall() ?? true;

    private Vector3 BallPosition => (BallTransform ?? Transform.Parent ?? Transform).Position;

    protected override void Awake()
    {
        aimLine ??= GetComponent<LineRenderer>();
        uIChecker ??= GetComponent<AimUIChecker>();
        SetLine(false);
    }

    // ---- touch down and up ----

    public void CheckStartAiming()
    {
        if (!aimActive || aiming) return;
        // A press on the HUD, or just beside one of its buttons, was meant for it.
        if (UI.HudPressGuard.Takes(new Vector2(Input.MousePosition.X, Input.MousePosition.Y))) return;
        if (!TouchRay(clamp: true, out var hit)) return;
        if (!StockAllowsLaunch)
        {
            NoHealth?.Invoke();
            return;
        }
        if (hit.Collider.GameObject.GetComponent<AimArea>() != null) StartAiming();
    }

    public void CheckStopAiming()
    {
        if (!aimActive || !aiming) return;
        var touched = TouchRay(clamp: true, out var hit);
        // An aim whose ball the stock no longer has stays in progress rather than launching.
        if (touched && !StockAllowsLaunch) return;
        if (touched && hit.Collider.GameObject.GetComponent<AimArea>() != null)
        {
            if (aimType == AimType.Style4)
            {
                Debug.Log("check stop aiming");
                if (!Draging)
                {
                    Debug.Log("not drag");
                    CancelAiming();
                    return;
                }
                Debug.Log("drag");
            }
            StopAiming();
            return;
        }
        // Letting go outside the aim areas takes the shot back.
        CancelAiming();
    }

    public void StartAiming()
    {
        if (!aimActive || aiming) return;
        aiming = true;
        startMousePosition = Input.MousePosition;
        if (aimType == AimType.Style4) UIManager.CallUICmd(UICommands.ShowAimRound);
        else SetLine(true);
        uIChecker?.StartAim();
        OnStartAiming?.Invoke();
    }

    public void StopAiming()
    {
        if (!aimActive || !aiming) return;
        aiming = false;
        SetLine(false);
        stopMousePosition = Input.MousePosition;
        Draging = false;
        if (aimType == AimType.Style4) UIManager.CallUICmd(UICommands.HideAimRound);
        uIChecker?.StopAim();
        OnStopAiming?.Invoke(aimDir);
    }

    public void CancelAiming()
    {
        if (!aimActive || !aiming) return;
        Debug.Log("cancel aim");
        aiming = false;
        SetLine(false);
        if (aimType == AimType.Style4) UIManager.CallUICmd(UICommands.HideAimRound);
        uIChecker?.CancelAim();
        OnCancelAiming?.Invoke();
    }

    public void ActiveAiming()
    {
        if (aimActive) return;
        Debug.Log("active aim");
        aimActive = true;
        SetLine(false);
        OnActive?.Invoke();
    }

    public void DeactiveAiming()
    {
        if (!aimActive) return;
        Debug.Log("deactive aim");
        CancelAiming();
        aimActive = false;
        OnDeactive?.Invoke();
    }

    public void SetDraging(bool draging) => Draging = draging;

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            aimActive = true;
            return;
        }
        CancelAiming();
        aimActive = false;
    }

    // ---- the aiming step ----

    protected override void Update()
    {
        if (!aimActive) return;
        switch (aimType)
        {
            case AimType.Default: AimDefault(); break;
            case AimType.Pull: AimPull(); break;
            case AimType.Style3: AimStyle3(); break;
            case AimType.Style4: AimStyle4(); break;
        }
    }

    private void AimDefault()
    {
        if (!aiming) return;
        if (!TouchRay(clamp: true, out var hit))
        {
            CancelAiming();
            return;
        }
        if (hit.Collider.GameObject.GetComponent<AimArea>() == null) return;
        var ball = BallPosition;
        defp1 = new Vector3(hit.Point.X, ball.Y, hit.Point.Z);
        var d = Flat(defp1 - ball);
        var angle = Mathf.Clamp(UnsignedAngle(Forward, d), 0f, _aimAngularLimit);
        // The side comes from the touched point's world x, not from its offset to the ball.
        aimDir = RotateVector(Forward, defp1.X > 0f ? angle : -angle);
        OnAiming?.Invoke(aimDir);
        DrawLineAlongAim();
    }

    private void AimPull()
    {
        if (!aiming) return;
        if (!TouchRay(clamp: false, out var hit) || hit.Collider.GameObject.GetComponent<AimArea>() == null) return;
        var x = Input.MousePosition.X - Screen.Width * 0.5f;
        var t = Mathf.Clamp01(MathF.Abs(x) / Xbase);
        var angle = _aimAngularLimit * t;
        if (x > 0f) angle = -angle;
        aimDir = RotateVector(Forward, angle);
        OnAiming?.Invoke(aimDir);
        DrawLineAlongAim();
    }

    private void AimStyle3()
    {
        if (!aiming) return;
        var (c, s) = TouchAndStart();
        if ((c - s).Length() > DragThreshold) Draging = true;
        else if (!Draging) c = s + Forward;
        var dx = c.X - s.X;
        var t = Mathf.Clamp01(MathF.Abs(dx) / (Screen.Width / screenSplitFactor));
        var angle = _aimAngularLimit * t;
        aimDir = RotateVector(Forward, dx > 0f ? angle : -angle);
        OnAiming?.Invoke(aimDir);
        DrawLineAlongAim();
    }

    private void AimStyle4()
    {
        if (!aiming) return;
        var (c, s) = TouchAndStart();
        Draging = (c - s).Length() > JoystickDeadZone;
        if (Draging)
        {
            var n = Vector3.Normalize(c - s);
            var reference = c.Z - s.Z > 0f ? Forward : Back;
            var angle = Mathf.Clamp(UnsignedAngle(reference, n), 0f, _aimAngularLimit);
            aimDir = RotateVector(Forward, c.X - s.X > 0f ? angle : -angle);
            OnAiming?.Invoke(aimDir);
            SetLine(true);
            DrawLineAlongAim();
        }
        else SetLine(false);
        UIManager.CallUICmd(UICommands.UpdateAimRound, Draging);
    }

    /// <summary>The touch and the aim's start in screen pixels, laid in the x-z plane (y of the screen as z).</summary>
    private (Vector3 c, Vector3 s) TouchAndStart()
    {
        var m = Input.MousePosition;
        return (new Vector3(m.X, 0f, m.Y), new Vector3(startMousePosition.X, 0f, startMousePosition.Y));
    }

    /// <summary>Ends the aim line at the first solid thing along the aim; without one the line keeps its points.</summary>
    private void DrawLineAlongAim()
    {
        var ball = BallPosition;
        if (!Physics.Raycast(ball, aimDir, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return;
        defp2 = hit.Point;
        if (aimLine == null) return;
        aimLine.PositionCount = 2;
        aimLine.SetPosition(0, ball);
        aimLine.SetPosition(1, defp2);
    }

    /// <summary>The touch is over one of the field's aim areas: a press there means to shoot.</summary>
    public bool TouchOnAimArea() => TouchRay(clamp: true, out var hit) && hit.Collider.GameObject.GetComponent<AimArea>() != null;

    private bool TouchRay(bool clamp, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = Input.MousePosition;
        if (clamp) p = new Vector3(MathF.Min(p.X, Screen.Width), MathF.Min(p.Y, Screen.Height), p.Z);
        return Physics.Raycast(cam.ScreenPointToRay(p), out hit, TouchRayDistance, LayerMask.GetMask(AimArea.LayerName));
    }

    private void SetLine(bool on)
    {
        if (aimLine != null) aimLine.Enabled = on;
    }

    /// <summary>org turned about the vertical axis by angle degrees; positive angles turn forward towards +x.</summary>
    public static Vector3 RotateVector(Vector3 org, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle * Mathf.Deg2Rad);
        return new Vector3(org.X * cos + org.Z * sin, org.Y, -org.X * sin + org.Z * cos);
    }

    /// <summary>The angle between two directions in degrees, 0 to 180; 0 when either is zero.</summary>
    public static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Mathf.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
