using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// A ribbon behind a moving object. After each frame it records the object's world position when it
/// has moved far enough, and ages the points it holds; a point older than <see cref="Time"/> drops off.
/// </summary>
public sealed class TrailRenderer : Component
{
    private readonly List<TrailPoint> _points = new();

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Distance the object must move before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>While false, no new points are laid; the old ones go on ageing.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    public void Clear() => _points.Clear();

    /// <summary>Width and colour at a point of the given age.</summary>
    public float WidthAt(float age) => Mathf.LerpUnclamped(StartWidth, EndWidth, AgeFraction(age));
    public Color ColorAt(float age) => Color.LerpUnclamped(StartColor, EndColor, AgeFraction(age));

    private float AgeFraction(float age) => Time <= 0f ? 1f : Mathf.Clamp01(age / Time);

    protected internal override void OnEnable() => Clear();

    protected internal override void LateUpdate()
    {
        var dt = Marlow.Engine.Time.DeltaTime;
        for (var i = 0; i < _points.Count; i++) _points[i] = _points[i] with { Age = _points[i].Age + dt };
        _points.RemoveAll(p => p.Age >= Time);

        if (!Emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance)
            _points.Add(new TrailPoint(here, 0f));
    }
}
