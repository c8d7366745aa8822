using System.Numerics;
using Marlow.Desktop;
using Marlow.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Marlow.Bench;

/// <summary>
/// Raylib alone: a window as the desktop program opens it (540 x 960, 4x MSAA, no vsync), each frame
/// the given number of lit-less cubes in a 3D pass and of texts in the game's font, then the present.
/// </summary>
public static class BareLoop
{
    private const int WarmUpFrames = 120;

    public static unsafe void Run(int meshes, int texts, int glyphs, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight, "bare");
        Raylib.SetTargetFPS(0);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        var font = Raylib.LoadFontEx(Path.Combine(Resources.Root, FontCache.RegularFile), 32, FontCache.Codepoints, FontCache.Codepoints.Length);
        var perText = Math.Max(1, glyphs / Math.Max(1, texts));
        var text = new string('M', perText);
        var camera = new Camera3D(new Vector3(0f, 12f, -8f), new Vector3(0f, 0f, 4f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshes)));

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(49, 77, 121, 255));
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < meshes; i++)
            {
                var at = new Vector3((i % columns - columns / 2f) * 1.2f, 0.5f, i / columns * 1.2f);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(40 + i * 7 % 200), (byte)180, (byte)90, (byte)255);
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
        do Frame();
        while (clock.Lap());
        clock.Print("render_bare");
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }
}
