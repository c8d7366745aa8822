using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// A clip made in code: a name, a length in seconds, whether it loops, keyed tracks on the objects under
/// the animator and timed events. The builder methods return the clip, so one expression describes it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The events in time order (events of one time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), functionName);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    public AnimationClip LocalPosition(string path, Interpolation mode, params Keyframe<Vector3>[] keys) =>
        AddTrack(new TransformTrack(path, TransformChannel.LocalPosition, mode, keys));

    public AnimationClip LocalEulerAngles(string path, Interpolation mode, params Keyframe<Vector3>[] keys) =>
        AddTrack(new TransformTrack(path, TransformChannel.LocalEulerAngles, mode, keys));

    public AnimationClip LocalScale(string path, Interpolation mode, params Keyframe<Vector3>[] keys) =>
        AddTrack(new TransformTrack(path, TransformChannel.LocalScale, mode, keys));

    public AnimationClip Active(string path, params Keyframe<bool>[] keys) => AddTrack(new ActiveTrack(path, keys));

    /// <summary>A colour written through a setter (a material's or an image's colour); the getter lets it be restored.</summary>
    public AnimationClip Color(string path, Action<GameObject, Color> setter, Func<GameObject, Color>? getter, Interpolation mode, params Keyframe<Color>[] keys) =>
        AddTrack(new ValueTrack<Color>(path, "Color", Engine.Color.LerpUnclamped, setter, getter, mode, keys));

    public AnimationClip Float(string path, string channel, Action<GameObject, float> setter, Func<GameObject, float>? getter, Interpolation mode, params Keyframe<float>[] keys) =>
        AddTrack(new ValueTrack<float>(path, channel, Mathf.LerpUnclamped, setter, getter, mode, keys));

    public override string ToString() => $"{Name} ({Length:0.###}s{(Loop ? ", loop" : "")})";
}
