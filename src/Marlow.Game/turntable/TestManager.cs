namespace Marlow.Game.Turntable;

/// <summary>Process-wide switches the server sets at login.</summary>
public static class TestManager
{
    /// <summary>The next perfect-wheel spin is free (the login's "is_turntable_open" is 1); cleared once it is paid.</summary>
    public static bool TurntableFirstFree;
}
