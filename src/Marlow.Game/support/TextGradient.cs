using Marlow.Engine;

namespace Marlow.Game.Support;

/// <summary>
/// Colours a text with a vertical gradient: every glyph vertex gets the blend from BottomColor at the
/// lowest vertex to TopColor at the highest, by its height between them. The colours are replaced,
/// not multiplied. Both ends and every blend are 8-bit per channel: the ends are read at byte
/// precision and blended channels are truncated to a byte, as a 32-bit vertex colour holds them.
/// A text whose vertices all lie at one height (a single flat glyph row) gets TopColor: there is no
/// gradient to show, and the top colour is the one the design means the text to read in.
/// </summary>
public sealed class TextGradient : Component, IMeshModifier
{
    public Color TopColor { get; set; } = Color.White;
    public Color BottomColor { get; set; } = Color.Black;

    public void ModifyMesh(List<UIVertex> vertices)
    {
        if (vertices.Count == 0) return;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        foreach (var v in vertices)
        {
            lowest = MathF.Min(lowest, v.Position.Y);
            highest = MathF.Max(highest, v.Position.Y);
        }
        var top = ToBytes(TopColor);
        var bottom = ToBytes(BottomColor);
        var height = highest - lowest;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            v.Color = height <= 0f ? FromBytes(top) : Blend(bottom, top, (v.Position.Y - lowest) / height);
            vertices[i] = v;
        }
    }

    private static (byte r, byte g, byte b, byte a) ToBytes(Color c) =>
        (Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static Color Blend((byte r, byte g, byte b, byte a) from, (byte r, byte g, byte b, byte a) to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t);
        return Color.FromBytes(Lerp(from.r, to.r, t), Lerp(from.g, to.g, t), Lerp(from.b, to.b, t), Lerp(from.a, to.a, t));
    }

    private static Color FromBytes((byte r, byte g, byte b, byte a) c) => Color.FromBytes(c.r, c.g, c.b, c.a);
}
