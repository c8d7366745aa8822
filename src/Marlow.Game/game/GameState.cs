namespace Marlow.Game.Gameplay;

/// <summary>The round states: ball at the start, ball launched, rewards being shown.</summary>
public enum GameState
{
    Pre = 0,
    Ing = 1,
    End = 2,
}
