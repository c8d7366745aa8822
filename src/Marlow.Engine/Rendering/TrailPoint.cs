using System.Numerics;

namespace Marlow.Engine;

/// <summary>A point a trail left behind, and how many seconds ago.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Age);
