namespace Marlow.Engine;

/// <summary>Keys that switch an object on and off; each holds until the next.</summary>
public sealed class ActiveTrack : AnimationTrack
{
    private readonly Keyframe<bool>[] _keys;

    public ActiveTrack(string path, params Keyframe<bool>[] keys) : base(path, "Active") => _keys = Sorted(keys);

    internal override void Apply(Transform target, float time) =>
        target.GameObject.SetActive(Locate(_keys, time, Interpolation.Step).from);

    internal override object? Capture(Transform target) => target.GameObject.ActiveSelf;

    internal override void Restore(Transform target, object value) => target.GameObject.SetActive((bool)value);
}
