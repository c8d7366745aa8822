using System.Numerics;
using Marlow.Desktop;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Marlow.Bench;

/// <summary>What the game's frame asked of the GPU, as <see cref="GameFrames"/> counted it.</summary>
public readonly record struct FrameLoad(int Meshes, int Draws, int Triangles, int Blended, int Images, int Texts, int Glyphs, double Samples);

/// <summary>
/// The fair bare loop: raylib alone, written the way raylib's own examples draw, asking the GPU for what the
/// game's frame asks. As many 3D draw calls of as many copies and triangles, through the game's mesh shader
/// and its lights, the blended ones among them drawn blended; as many images and texts of as many glyphs
/// in the game's font; and sized, over the warm-up, until the frame writes as many samples as the game's.
/// </summary>
public static class FairLoop
{
    private const int WarmUpFrames = 120;
    private const int CalibrationRounds = 40;

    public static unsafe void Run(FrameLoad load, int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "fair");
        Raylib.SetTargetFPS(0);

        var opaqueDraws = Math.Max(1, load.Draws - load.Blended);
        var opaqueCopies = Math.Max(opaqueDraws, load.Meshes - load.Blended);
        var mesh = SphereOf(Math.Max(8, load.Triangles / Math.Max(1, load.Meshes)));
        var shader = Raylib.LoadShaderFromMemory(LitShader.InstancedVertex, LitShader.Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, type);
        var camera = new Camera3D(new Vector3(0f, 14f, 0.01f), Vector3.Zero, Vector3.UnitZ, 60f, CameraProjection.Perspective);
        Set("lightDir", Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), ShaderUniformDataType.Vec3);
        Set("lightColor", new Vector3(0.9f, 0.9f, 0.85f), ShaderUniformDataType.Vec3);
        Set("ambientColor", new Vector3(0.35f, 0.38f, 0.45f), ShaderUniformDataType.Vec3);
        Set("viewPos", camera.Position, ShaderUniformDataType.Vec3);
        Set("specular", new Vector2(0.3f, 16f), ShaderUniformDataType.Vec2);
        Set("pointCount", 2, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointPos"), new[] { new Vector3(-3f, 2f, 4f), new Vector3(3f, 2f, 8f) }, ShaderUniformDataType.Vec3, 2);
        Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointColor"), new[] { new Vector3(1f, 0.6f, 0.2f), new Vector3(0.2f, 0.6f, 1f) }, ShaderUniformDataType.Vec3, 2);
        Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointRange"), new[] { 6f, 6f }, ShaderUniformDataType.Float, 2);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var font = Raylib.LoadFontEx(Path.Combine(Marlow.Engine.Resources.Root, FontCache.RegularFile), 24, FontCache.Codepoints, FontCache.Codepoints.Length);
        var sprite = Raylib.LoadTexture(Path.Combine(Marlow.Engine.Resources.Root, "UI", "button_green.png"));
        var perText = Math.Max(1, load.Glyphs / Math.Max(1, load.Texts));
        var text = new string('M', perText);

        // The copies stand on a grid that fills the view; their size is what the calibration sets.
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(opaqueCopies * width / (float)height)));
        var rows = Math.Max(1, (opaqueCopies + columns - 1) / columns);
        var viewHeight = 2f * camera.Position.Y * MathF.Tan(MathF.PI / 6f);
        var viewWidth = viewHeight * width / height;
        var cell = MathF.Min(viewWidth / columns, viewHeight / rows);
        var transforms = new Matrix4x4[opaqueCopies];
        for (var i = 0; i < opaqueCopies; i++)
        {
            var at = new Vector3(((i % columns) + 0.5f) * cell - viewWidth / 2f, 0f, ((i / columns) + 0.5f) * cell - viewHeight / 2f);
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(cell) * Matrix4x4.CreateTranslation(at));
        }
        // The game's frame covers the screen several times over, most of it in blended layers (the shadows,
        // the glows, the vignette): the blended copies are what the calibration sizes, or with none the opaque ones.
        var scale = 1f;
        var blendedAt = new Matrix4x4[Math.Max(1, load.Blended)];

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(49, 77, 121, 255));
            Raylib.BeginMode3D(camera);
            var per = opaqueCopies / opaqueDraws;
            for (var d = 0; d < opaqueDraws; d++)
            {
                var from = d * per;
                var count = d == opaqueDraws - 1 ? opaqueCopies - from : per;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(40 + d * 37 % 200), (byte)180, (byte)90, (byte)255);
                if (load.Blended == 0)
                    for (var i = from; i < from + count; i++) transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(cell * scale) * Matrix4x4.CreateTranslation(Matrix4x4.Transpose(transforms[i]).Translation));
                fixed (Matrix4x4* t = &transforms[from]) Raylib.DrawMeshInstanced(mesh, material, t, count);
            }
            // The blended draws, one copy each over the others.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(255, 255, 255, 128);
            for (var b = 0; b < load.Blended; b++)
            {
                var at = new Vector3((b % 5 - 2) * viewWidth / 5f, 1f + b * 0.01f, (b / 5 % 5 - 2) * viewHeight / 5f);
                blendedAt[b] = Matrix4x4.Transpose(Matrix4x4.CreateScale(cell * scale) * Matrix4x4.CreateTranslation(at));
                fixed (Matrix4x4* t = &blendedAt[b]) Raylib.DrawMeshInstanced(mesh, material, t, 1);
            }
            Raylib.EndMode3D();
            for (var i = 0; i < load.Images; i++)
                Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), new Rectangle(10 + i % 6 * 85, 10 + i / 6 * 60, 80, 56), Vector2.Zero, 0f, Color.White);
            for (var i = 0; i < load.Texts; i++)
                Raylib.DrawTextEx(font, text, new Vector2(10 + i % 4 * 130, 200 + i / 4 * 26), 24f, 1f, Color.White);
            Raylib.EndDrawing();
        }

        // Sized until the frame writes as many samples as the game's: a copy's coverage grows as its size squared.
        if (load.Blended > 0) scale = 3f;
        double samples = 0;
        using (var counter = new SampleCounter())
            for (var i = 0; i < CalibrationRounds; i++)
            {
                counter.Begin();
                Frame();
                samples = counter.End();
                if (samples > 0) scale *= (float)Math.Clamp(Math.Sqrt(load.Samples / samples), 0.7, 1.4);
            }
        for (var i = 0; i < WarmUpFrames; i++) Frame();
        var clock = new FrameClock(frames);
        clock.Start();
        do Frame();
        while (clock.Lap());
        clock.Print("render_fair");
        Console.WriteLine($"fair loop: {opaqueDraws} + {load.Blended} draws of a {mesh.TriangleCount}-triangle mesh, {opaqueCopies} copies, the {(load.Blended > 0 ? "blended" : "opaque")} ones at {scale:F2} of a cell; {samples:F0} samples against the game's {load.Samples:F0}");
        Figures.Print("render_fair_samples_ratio", samples / Math.Max(1, load.Samples));
        Raylib.UnloadTexture(sprite);
        Raylib.UnloadFont(font);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
    }

    // A sphere with about as many triangles as asked.
    private static Mesh SphereOf(int triangles)
    {
        var slices = Math.Max(3, (int)MathF.Round(MathF.Sqrt(triangles * 0.75f)));
        var rings = Math.Max(2, (int)MathF.Round(triangles / (2f * slices)));
        return Raylib.GenMeshSphere(0.5f, rings, slices);
    }
}
