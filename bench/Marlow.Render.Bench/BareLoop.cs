/*
 * Times a plain raylib loop as a baseline for the cost of a frame. The window is opened first,
 * because the mesh, shader and font loads need its graphics context; they are loaded once and
 * shared by each frame through the local function Frame. That function runs untimed for the
 * warm-up, then once per lap of a FrameClock, which prints the figures under a prefix chosen by
 * lit.
 */
using System.Numerics;
using Marlow.Desktop;
using Marlow.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Marlow.Bench;

/// <summary>
/// Raylib alone: a window as the desktop program opens it (540 x 960, 4x MSAA, no vsync), each frame
/// the given number of lit-less cubes in a 3D pass and of texts in the game's font, then the present.
/// With <c>lit</c> the cubes go through the game's mesh shader instead (its sun, two point lights and a
/// highlight), which tells the cost of the game's lighting apart from the rest of its frame.
/// </summary>
public static class BareLoop
{
    private const int WarmUpFrames = 120;

    public static unsafe void Run(int meshes, int texts, int glyphs, int frames, bool lit = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight, "bare");
        Raylib.SetTargetFPS(0);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0f, 12f, -8f), new Vector3(0f, 0f, 4f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Shader? shader = null;
        if (lit)
        {
            var s = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), value, type);
            Set("lightDir", Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), ShaderUniformDataType.Vec3);
            Set("lightColor", new Vector3(0.9f, 0.9f, 0.85f), ShaderUniformDataType.Vec3);
            Set("ambientColor", new Vector3(0.35f, 0.38f, 0.45f), ShaderUniformDataType.Vec3);
            // The camera does not move, so this is set once and the shader program keeps it from
            // frame to frame.
            Set("viewPos", camera.Position, ShaderUniformDataType.Vec3);
            Set("specular", new Vector2(0.3f, 16f), ShaderUniformDataType.Vec2);
            Set("pointCount", 2, ShaderUniformDataType.Int);
            Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "pointPos"), new[] { new Vector3(-3f, 2f, 4f), new Vector3(3f, 2f, 8f) }, ShaderUniformDataType.Vec3, 2);
            Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "pointColor"), new[] { new Vector3(1f, 0.6f, 0.2f), new Vector3(0.2f, 0.6f, 1f) }, ShaderUniformDataType.Vec3, 2);
            Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "pointRange"), new[] { 6f, 6f }, ShaderUniformDataType.Float, 2);
            material.Shader = s;
            shader = s;
        }
        var font = Raylib.LoadFontEx(Path.Combine(Resources.Root, FontCache.RegularFile), 32, FontCache.Codepoints, FontCache.Codepoints.Length);
        // Glyphs are split evenly and the remainder is dropped: 100 glyphs over 30 texts give 3
        // each, so 90 are drawn. The inner Max avoids a division by zero when texts is 0.
        var perText = Math.Max(1, glyphs / Math.Max(1, texts));
        var text = new string('M', perText);
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshes)));

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(49, 77, 121, 255));
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < meshes; i++)
            {
                // Integer division gives the row: with 4 columns, cube 5 is in column 1 and row 1,
                // so x is (1 - 2) * 1.2 = -1.2 and z is 1.2.
                var at = new Vector3((i % columns - columns / 2f) * 1.2f, 0.5f, i / columns * 1.2f);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(40 + i * 7 % 200), (byte)180, (byte)90, (byte)255);
                // System.Numerics keeps the translation in the last row while raylib expects it in
                // the last column, hence the transpose.
                Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at)));
            }
            Raylib.EndMode3D();
            for (var i = 0; i < texts; i++)
                Raylib.DrawTextEx(font, text, new Vector2(10 + i % 4 * 130, 20 + i / 4 * 22), 20f, 1f, Color.White);
            Raylib.EndDrawing();
        }

        for (var i = 0; i < WarmUpFrames; i++) Frame();
        var clock = new FrameClock(frames);
        clock.Start();
        // Lap stores a time before it checks the count, so frames must be at least 1.
        do Frame();
        while (clock.Lap());
        clock.Print(lit ? "render_bare_lit" : "render_bare");
        Raylib.UnloadFont(font);
        // Only a shader loaded above is freed here, while the window's graphics context still
        // exists.
        if (shader is { } loaded) Raylib.UnloadShader(loaded);
        Raylib.CloseWindow();
    }
}
