using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Something that moves the pointer in place of the device, such as a bot that plays the game.
/// The input state asks it once per frame, as the host pushes that frame's input.
/// </summary>
public interface IPointerScript
{
    /// <summary>The pointer for the coming frame; false leaves the device's pointer as it is.</summary>
    bool TryGetPointer(out Vector2 position, out bool down);
}
