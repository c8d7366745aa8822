using Marlow.Engine;

namespace Marlow.Game.Gameplay;

/// <summary>Marks one of the field's walls. Walls only bounce the ball.</summary>
public sealed class Wall : Component
{
}
