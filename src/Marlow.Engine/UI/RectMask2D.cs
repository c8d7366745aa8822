namespace Marlow.Engine;

/// <summary>A rectangular clip of the children, without a graphic of its own.</summary>
public sealed class RectMask2D : Component
{
}
