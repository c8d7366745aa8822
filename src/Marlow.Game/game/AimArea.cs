using Marlow.Engine;
using Marlow.Game.Ball;

namespace Marlow.Game.Gameplay;

/// <summary>Marks a touch area for aiming; its collider is on the "AimAreaLayer".</summary>
public sealed class AimArea : Component
{
    public const string LayerName = "AimAreaLayer";
    public const string NamePrefix = "AimArea_";

    /// <summary>The aim controller that uses this area.</summary>
    public AimController? AimController;
}
