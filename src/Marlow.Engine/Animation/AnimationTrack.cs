namespace Marlow.Engine;

/// <summary>
/// One animated property of one object under the animator, found by its path ("" = the animator's own
/// object, "hammer/head" = a descendant). Subclasses hold the keys and write the value.
/// </summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path, string channel)
    {
        Path = path;
        Channel = channel;
    }

    public string Path { get; }

    /// <summary>Which property of the object this track writes; two tracks of one path and channel fight.</summary>
    public string Channel { get; }

    internal string Key => Path + "|" + Channel;

    /// <summary>Writes the value at a time of the clip.</summary>
    internal abstract void Apply(Transform target, float time);

    /// <summary>The property's value before any clip touched it, or null where it cannot be read.</summary>
    internal abstract object? Capture(Transform target);

    internal abstract void Restore(Transform target, object value);

    /// <summary>The pair of keys around time and how far between them (0..1), shaped by the interpolation.</summary>
    protected static (T from, T to, float u) Locate<T>(IReadOnlyList<Keyframe<T>> keys, float time, Interpolation mode)
    {
        if (keys.Count == 0) throw new InvalidOperationException("A track needs at least one key.");
        if (time <= keys[0].Time) return (keys[0].Value, keys[0].Value, 0f);
        for (var i = 1; i < keys.Count; i++)
        {
            if (time >= keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var u = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            u = mode switch
            {
                Interpolation.Smooth => u * u * (3f - 2f * u),
                Interpolation.Step => 0f,
                _ => u,
            };
            return (a.Value, b.Value, u);
        }
        var last = keys[^1].Value;
        return (last, last, 0f);
    }

    protected static Keyframe<T>[] Sorted<T>(Keyframe<T>[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        return keys.OrderBy(k => k.Time).ToArray();
    }
}
