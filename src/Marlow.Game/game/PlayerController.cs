using Marlow.Engine;

namespace Marlow.Game.Gameplay;

/// <summary>
/// The per-frame input gate on the ball: touches reach aiming only while the round state, the UI
/// (no modal panel open) and the slot machine (not spinning) all allow it.
/// </summary>
public sealed class PlayerController : Component
{
    private static PlayerController? _instance;

    public static PlayerController? Instance => _instance;

    public bool stateControl;
    public bool globalControl = true;
    public bool slotControl = true;

    public bool CanControl => stateControl && globalControl && slotControl;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The UI mask stack's permission: false while a modal panel is open.</summary>
    public void SetGlobalControl(bool con) => globalControl = con;

    /// <summary>The slot machine's permission: false while it spins.</summary>
    public void SetSlotControl(bool con) => slotControl = con;
}
