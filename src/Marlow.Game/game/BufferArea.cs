using Marlow.Engine;

namespace Marlow.Game.Gameplay;

/// <summary>Marks the slowing strip: a moving ball that enters its trigger slows with doubled damping.</summary>
public sealed class BufferArea : Component
{
}
