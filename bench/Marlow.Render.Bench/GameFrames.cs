using Marlow.Desktop;
using Marlow.Desktop.Ui;

namespace Marlow.Bench;

/// <summary>The desktop program's frames: input, the world's frame, the 3D pass, the UI pass and the present.</summary>
public static class GameFrames
{
    private const int WarmUpFrames = 120;

    public static async Task RunAsync(int frames)
    {
        await using var game = await BenchGame.StartAsync();
        // As the desktop program opens it, with sound off and without waiting for the display.
        using var host = new DesktopHost(game.World, new DesktopOptions { Audio = false, VSync = false });
        game.FillBoard();
        game.Launch();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            game.KeepRunning();
            host.Step();
        }
        var clock = new FrameClock(frames);
        long meshes = 0, texts = 0, glyphs = 0;
        clock.Start();
        do
        {
            game.KeepRunning();
            host.Step();
            meshes += host.Scene.MeshesDrawn;
            texts += UiRenderer.LastFrame.Texts;
            glyphs += UiRenderer.LastFrame.Glyphs;
        }
        while (clock.Lap());
        clock.Print("render_game");
        Console.WriteLine($"a frame draws {meshes / frames} meshes, {texts / frames} texts of {glyphs / frames} glyphs in all; errors logged: {game.World.Log.ErrorCount}");
        Figures.Print("render_meshes", meshes / frames);
        Figures.Print("render_texts", texts / frames);
        Figures.Print("render_glyphs", glyphs / frames);
    }
}
