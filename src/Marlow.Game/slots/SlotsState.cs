namespace Marlow.Game.Slots;

/// <summary>Whether the field drums are turning.</summary>
public enum SlotsState
{
    Stop = 1,
    Spining = 2,
}
