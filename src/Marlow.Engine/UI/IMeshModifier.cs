namespace Marlow.Engine;

/// <summary>
/// A component that rewrites a graphic's vertices each time its mesh is built (a gradient, say).
/// Text hands over its glyph quads, four vertices each: bottom-left, top-left, top-right, bottom-right.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UIVertex> vertices);
}
