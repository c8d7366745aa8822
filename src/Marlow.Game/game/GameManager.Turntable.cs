using Marlow.Game.Turntable;

namespace Marlow.Game.Gameplay;

// The game manager's side of the prize wheel: the wheel tables for the slot machine's fruits, and the
// login's first-free-spin switch.
public sealed partial class GameManager
{
    /// <summary>The wheel tables; the wheel data stores itself here when the configuration brings them.</summary>
    public TurntableData? TD_turntabledata;

    /// <summary>Set-up of the wheel's switches: a new game starts without a free spin until the login grants one.</summary>
    public void InitTurntable()
    {
        TestManager.TurntableFirstFree = false;
        if (innerMessageCenter != null) innerMessageCenter.OnTurntableFirstFree += free => TestManager.TurntableFirstFree = free;
    }
}
