/*
 * Moves one transform property along time-sorted Vector3 keys. Apply finds the pair of keys for a
 * time, blends them and writes the result to the target. Capture boxes the property's present
 * value and Restore writes such a value back, so both must agree on the boxed type of each
 * channel.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>Keys of a local position, rotation (Euler degrees) or scale.</summary>
public sealed class TransformTrack : AnimationTrack
{
    private readonly Keyframe<Vector3>[] _keys;
    private readonly Interpolation _mode;

    public TransformTrack(string path, TransformChannel channel, Interpolation mode, params Keyframe<Vector3>[] keys)
        : base(path, channel.ToString())
    {
        Property = channel;
        _mode = mode;
        _keys = Sorted(keys);
    }

    public TransformChannel Property { get; }

    internal override void Apply(Transform target, float time)
    {
        var (a, b, u) = Locate(_keys, time, _mode);
        var v = Vector3.Lerp(a, b, u);
        switch (Property)
        {
            case TransformChannel.LocalPosition: target.LocalPosition = v; break;
            // The blend is done on the angles, and only its result becomes a quaternion.
            case TransformChannel.LocalEulerAngles: target.LocalRotation = Quat.Euler(v); break;
            default: target.LocalScale = v; break;
        }
    }

    internal override object? Capture(Transform target) => Property switch
    {
        TransformChannel.LocalPosition => target.LocalPosition,
        TransformChannel.LocalEulerAngles => target.LocalRotation,
        _ => target.LocalScale,
    };

    /// <summary>
    /// A Quaternion means the rotation channel; position and scale both arrive as Vector3, so
    /// Property tells them apart.
    /// </summary>
    internal override void Restore(Transform target, object value)
    {
        switch (value)
        {
            case Quaternion q: target.LocalRotation = q; break;
            case Vector3 v when Property == TransformChannel.LocalPosition: target.LocalPosition = v; break;
            case Vector3 v: target.LocalScale = v; break;
        }
    }
}
