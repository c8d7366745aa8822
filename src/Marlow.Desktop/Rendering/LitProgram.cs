using System.Numerics;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// One compiled variant of the mesh shader and where its uniforms live: the plain one draws a mesh at a
/// time through raylib, the instanced one draws copies of a mesh in one call from an instance buffer.
/// Uniforms are set straight on the bound program: binding it once serves a whole pass.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _emission, _unlit, _specular, _viewPos;
    private readonly int _pointCount, _pointPos, _pointColor, _pointRange;
    private readonly int _mvp, _colour, _texture;

    private LitProgram(Shader shader)
    {
        Shader = shader;
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _specular = Raylib.GetShaderLocation(shader, "specular");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        _pointPos = Raylib.GetShaderLocation(shader, "pointPos");
        _pointColor = Raylib.GetShaderLocation(shader, "pointColor");
        _pointRange = Raylib.GetShaderLocation(shader, "pointRange");
        _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _texture = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
    }

    public Shader Shader { get; }

    /// <summary>The first of the four locations of the instanced variant's per-copy transform.</summary>
    public int InstanceAttribute => Shader.Locs[(int)ShaderLocationIndex.MatrixModel];

    /// <summary>The variant compiled from this vertex stage, or null when the driver refuses it.</summary>
    public static LitProgram? Load(string vertex, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return new LitProgram(shader);
    }

    /// <summary>Binds the program for a pass: the camera's view and projection (engine convention), texture unit 0.</summary>
    public void Bind(in Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(viewProjection));
        var unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Back to no program and no texture, as raylib's own drawing expects.</summary>
    public static void Unbind()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The frame's lights; binds the program to set them.</summary>
    public void SetLights(Vector3 dir, Vector3 sunColor, Vector3 ambient, Vector3 eye, int points, Vector3[] pos, Vector3[] color, float[] range)
    {
        Rlgl.EnableShader(Shader.Id);
        Set(_lightDir, dir);
        Set(_lightColor, sunColor);
        Set(_ambient, ambient);
        Set(_viewPos, eye);
        Rlgl.SetUniform(_pointCount, &points, (int)ShaderUniformDataType.Int, 1);
        fixed (Vector3* p = pos) Rlgl.SetUniform(_pointPos, p, (int)ShaderUniformDataType.Vec3, pos.Length);
        fixed (Vector3* c = color) Rlgl.SetUniform(_pointColor, c, (int)ShaderUniformDataType.Vec3, color.Length);
        fixed (float* r = range) Rlgl.SetUniform(_pointRange, r, (int)ShaderUniformDataType.Float, range.Length);
        Rlgl.DisableShader();
    }

    /// <summary>A surface's colour, texture and light response, on the bound program.</summary>
    public void SetSurface(Vector4 colour, uint texture, Vector3 emission, bool unlit, Vector2 specular)
    {
        Rlgl.SetUniform(_colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableTexture(texture);
        Set(_emission, emission);
        var flag = unlit ? 1 : 0;
        Rlgl.SetUniform(_unlit, &flag, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_specular, &specular, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>For raylib's own mesh drawing, which binds the program itself: the surface's light response.</summary>
    public void SetSurfaceForRaylib(Vector3 emission, bool unlit, Vector2 specular)
    {
        Rlgl.EnableShader(Shader.Id);
        Set(_emission, emission);
        var flag = unlit ? 1 : 0;
        Rlgl.SetUniform(_unlit, &flag, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_specular, &specular, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.DisableShader();
    }

    private static void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
