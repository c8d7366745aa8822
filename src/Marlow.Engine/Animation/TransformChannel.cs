namespace Marlow.Engine;

/// <summary>The transform properties a clip animates.</summary>
public enum TransformChannel
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees, interpolated as numbers (so -60 to 300 turns a full way round).</summary>
    LocalEulerAngles,
    LocalScale,
}
