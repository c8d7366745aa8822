using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// The soft shadows' program: each shadow is one quad on the ground whose edges fade out, worked out
/// per pixel instead of drawn as nine textured cells. A corner's texture coordinates are its offset
/// from the quad's middle in units of its fading edge's width, so their size at any corner is half the
/// quad's length in those units: what is left of it at a pixel is how far the pixel lies inside the
/// outer edge, and the fade is a smoothstep over the first unit of that, along each axis.
/// </summary>
internal sealed class ShadowProgram : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fromMiddle;
        out vec2 halfLength;
        out float alpha;
        void main()
        {
            fromMiddle = vertexTexCoord;
            halfLength = abs(vertexTexCoord);
            alpha = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fromMiddle;
        in vec2 halfLength;
        in float alpha;
        out vec4 finalColor;
        void main()
        {
            vec2 inside = smoothstep(0.0, 1.0, halfLength - abs(fromMiddle));
            finalColor = vec4(0.0, 0.0, 0.0, alpha * inside.x * inside.y);
        }
        """;

    private ShadowProgram(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    /// <summary>The program, or null when the driver refuses it.</summary>
    public static ShadowProgram? Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        return Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? new ShadowProgram(shader) : null;
    }

    /// <summary>
    /// One shadow, between Rlgl.Begin(Quads) and End with the program bound: the footprint from min to
    /// max on the ground at height y, fading out over soft units either side of its edges, at the given strength.
    /// </summary>
    public static void Quad(System.Numerics.Vector2 min, System.Numerics.Vector2 max, float soft, float y, float alpha)
    {
        var c = (min + max) * 0.5f;
        var half = (max - min) * 0.5f + new System.Numerics.Vector2(soft);
        // The fade reaches full strength 2 soft in from the outer edge, or at the middle of a narrow footprint.
        var edgeX = MathF.Max(1e-4f, MathF.Min(2f * soft, half.X));
        var edgeZ = MathF.Max(1e-4f, MathF.Min(2f * soft, half.Y));
        float u = half.X / edgeX, v = half.Y / edgeZ;
        Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));
        Rlgl.TexCoord2f(-u, -v); Rlgl.Vertex3f(c.X - half.X, y, c.Y - half.Y);
        Rlgl.TexCoord2f(-u, v); Rlgl.Vertex3f(c.X - half.X, y, c.Y + half.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(c.X + half.X, y, c.Y + half.Y);
        Rlgl.TexCoord2f(u, -v); Rlgl.Vertex3f(c.X + half.X, y, c.Y - half.Y);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
