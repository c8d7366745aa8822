using System.Numerics;

namespace Marlow.Engine;

/// <summary>A strip through a list of points, its width and colour blended from start to end.</summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _positions = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    /// <summary>Points are in world space; otherwise they are relative to the object's transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Setting it cuts the list or pads it with the origin.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= _positions.Count) return;
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < _positions.Count ? _positions[index] : Vector3.Zero;

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>The points in world space, as drawn.</summary>
    public List<Vector3> WorldPositions()
    {
        if (UseWorldSpace) return new List<Vector3>(_positions);
        var m = Transform.LocalToWorldMatrix;
        return _positions.Select(p => Vector3.Transform(p, m)).ToList();
    }
}
