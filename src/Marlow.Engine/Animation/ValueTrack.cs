namespace Marlow.Engine;

/// <summary>
/// Keys of any value written through a setter on the object at the path: a colour of a renderer or an
/// image, a float of some component. With a getter the value is also put back when the clip lets go of it.
/// </summary>
public sealed class ValueTrack<T> : AnimationTrack
{
    private readonly Keyframe<T>[] _keys;
    private readonly Interpolation _mode;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Action<GameObject, T> _setter;
    private readonly Func<GameObject, T>? _getter;

    public ValueTrack(string path, string channel, Func<T, T, float, T> lerp, Action<GameObject, T> setter,
        Func<GameObject, T>? getter, Interpolation mode, params Keyframe<T>[] keys) : base(path, channel)
    {
        _lerp = lerp;
        _setter = setter;
        _getter = getter;
        _mode = mode;
        _keys = Sorted(keys);
    }

    internal override void Apply(Transform target, float time)
    {
        var (a, b, u) = Locate(_keys, time, _mode);
        _setter(target.GameObject, _lerp(a, b, u));
    }

    internal override object? Capture(Transform target) => _getter == null ? null : _getter(target.GameObject);

    internal override void Restore(Transform target, object value) => _setter(target.GameObject, (T)value);
}
