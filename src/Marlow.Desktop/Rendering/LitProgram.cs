using System.Numerics;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// One compiled variant of the mesh shader and where its uniforms live: the plain one draws a mesh at a
/// time, the instanced one draws every copy of a mesh that shares a surface in one call.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _emission, _unlit, _specular, _viewPos;
    private readonly int _pointCount, _pointPos, _pointColor, _pointRange;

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
    }

    public Shader Shader { get; }

    /// <summary>The variant compiled from this vertex stage, or null when the driver refuses it.</summary>
    public static unsafe LitProgram? Load(string vertex, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        // Raylib feeds the copies' transforms to the attribute at the model matrix's place.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return new LitProgram(shader);
    }

    public void SetLights(Vector3 dir, Vector3 sunColor, Vector3 ambient, Vector3 eye, int points, Vector3[] pos, Vector3[] color, float[] range)
    {
        Raylib.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _pointCount, points, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, _pointPos, pos, ShaderUniformDataType.Vec3, pos.Length);
        Raylib.SetShaderValueV(Shader, _pointColor, color, ShaderUniformDataType.Vec3, color.Length);
        Raylib.SetShaderValueV(Shader, _pointRange, range, ShaderUniformDataType.Float, range.Length);
    }

    public void SetSurface(Vector3 emission, bool unlit, Vector2 specular)
    {
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _specular, specular, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
