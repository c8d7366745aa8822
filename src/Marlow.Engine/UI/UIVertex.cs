using System.Numerics;

namespace Marlow.Engine;

/// <summary>One corner of a UI quad: a position in the graphic's local space (y up) and its colour.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    /// <summary>Texture coordinate, (0, 0) at the image's lower-left.</summary>
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color color, Vector2 uv = default)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
