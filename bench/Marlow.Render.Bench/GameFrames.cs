using Marlow.Desktop;
using Marlow.Desktop.Ui;

namespace Marlow.Bench;

/// <summary>
/// The desktop program's frames: input, the world's frame, the 3D pass, the UI pass and the present. Beside
/// the times it prints what a frame asks of the GPU, for the fair bare loop to ask the same: the 3D draw
/// calls, their triangles and blended ones, the UI's images, texts and glyphs, and the samples written.
/// </summary>
public static class GameFrames
{
    private const int WarmUpFrames = 120;
    private const int CountedFrames = 30;

    public static async Task RunAsync(int frames, int width, int height)
    {
        await using var game = await BenchGame.StartAsync();
        // As the desktop program opens it, with sound off and without waiting for the display.
        using var host = new DesktopHost(game.World, new DesktopOptions { Audio = false, VSync = false, Width = width, Height = height });
        game.FillBoard();
        game.Launch();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            game.KeepRunning();
            host.Step();
        }
        var clock = new FrameClock(frames);
        long meshes = 0, draws = 0, triangles = 0, blended = 0, binds = 0, shadows = 0, images = 0, texts = 0, glyphs = 0;
        clock.Start();
        do
        {
            game.KeepRunning();
            host.Step();
            meshes += host.Scene.MeshesDrawn;
            var s = host.Scene.LastFrame;
            (draws, triangles, blended, binds, shadows) = (draws + s.DrawCalls, triangles + s.Triangles, blended + s.BlendedDraws, binds + s.ProgramBinds, shadows + s.Shadows);
            var ui = UiRenderer.LastFrame;
            (images, texts, glyphs) = (images + ui.Images, texts + ui.Texts, glyphs + ui.Glyphs);
        }
        while (clock.Lap());
        clock.Print("render_game");
        // Counting waits for each frame's drawing to finish, so it is done apart from the timed frames.
        var samples = new List<double>();
        using (var counter = new SampleCounter())
            for (var i = 0; i < CountedFrames; i++)
            {
                game.KeepRunning();
                counter.Begin();
                host.Step();
                samples.Add(counter.End());
            }
        Console.WriteLine($"a frame draws {meshes / frames} meshes in {draws / frames} draw calls ({blended / frames} blended, {triangles / frames} triangles, " +
                          $"{binds / frames} program binds), {shadows / frames} shadow quads, {images / frames} images and {texts / frames} texts of {glyphs / frames} glyphs; " +
                          $"{Figures.Median(samples):F0} samples; errors logged: {game.World.Log.ErrorCount}");
        Figures.Print("render_meshes", meshes / frames);
        Figures.Print("render_draws", draws / frames);
        Figures.Print("render_triangles", triangles / frames);
        Figures.Print("render_blended", blended / frames);
        Figures.Print("render_images", images / frames);
        Figures.Print("render_texts", texts / frames);
        Figures.Print("render_glyphs", glyphs / frames);
        Figures.Print("render_samples", Figures.Median(samples));
    }
}
