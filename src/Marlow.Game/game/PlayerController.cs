using Marlow.Engine;

namespace Marlow.Game.Gameplay;

/// <summary>
/// The per-frame input gate on the ball: touches reach aiming only while the round state, the UI
/// (no modal panel open) and the slot machine (not spinning) all allow it.
/// </summary>
public sealed class PlayerController : Component
{
    public static PlayerController? Instance { get; internal set; }

    public Ball.Ball? ball;

    /// <summary>Offered for subscription; nothing raises it.</summary>
    public Action? NoHealth;

    public bool stateControl;
    public bool globalControl = true;
    public bool slotControl = true;

    public bool CanControl => stateControl && globalControl && slotControl;

    protected override void Awake() => Instance = this;

    public void InitInstance() => Instance = this;

    public void InitPlayer(Ball.Ball b) => ball = b;

    /// <summary>The UI mask stack's permission: false while a modal panel is open; taking it cancels an aim.</summary>
    public void SetGlobalControl(bool con)
    {
        globalControl = con;
        if (!con) ball?.aimSystem?.CancelAiming();
    }

    /// <summary>The slot machine's permission: false while it spins; taking it cancels an aim.</summary>
    public void SetSlotControl(bool con)
    {
        slotControl = con;
        if (!con) ball?.aimSystem?.CancelAiming();
    }

    /// <summary>A perfect round: the player's touches count no more until the next round (the ball's slow-down comes with its shot).</summary>
    public void PerfectOver() => stateControl = false;

    public void PrepareBall() => ball?.PrepareBall();

    protected override void Update()
    {
        if (!CanControl || ball == null) return;
        if (Input.GetMouseButtonDown(0)) ball.CheckStartAim();
        if (Input.GetMouseButtonUp(0)) ball.CheckStopAim();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
