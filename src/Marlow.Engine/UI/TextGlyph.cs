using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// One laid-out character: its pen position on the baseline (local space, y up) and, when it has ink,
/// the index of its quad in the mesh (vertices 4 * Quad to 4 * Quad + 3).
/// </summary>
public readonly record struct TextGlyph(int Codepoint, Vector2 Pen, int Quad);
