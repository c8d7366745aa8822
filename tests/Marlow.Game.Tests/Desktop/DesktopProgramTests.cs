/*
 * Runs the desktop program with command line options and judges it by what it leaves behind: exit
 * code, output, JSON report, log file or screenshot. Each test works in its own temporary
 * directory, which also serves as the program's data directory and is deleted afterwards. The
 * window tests first start a VirtualDisplay and hand its name to the program through DISPLAY.
 */
using System.Text.Json.Nodes;

namespace Marlow.Game.Tests.Desktop;

public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no run sees the data of another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_headless_run_reaches_the_main_scene_and_reports_it()
    {
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.Run(new[] { "--headless", "--frames", "300", "--report", report, "--data-dir", Path.Combine(_dir, "data") });
        // The program's output serves as the failure message, so a bad exit code comes with its
        // explanation.
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("MainGame", (string?)json["scene"]);
        Assert.Equal(300, (int?)json["frames"]);
        Assert.Equal(0, (int?)json["errors_logged"]);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "logs", "marlow.log")));
    }

    [Fact]
    public void Wrong_options_exit_with_a_message()
    {
        var (code, output) = DesktopProcess.Run(new[] { "--frames", "many" });
        Assert.Equal(2, code);
        Assert.Contains("--frames", output);
    }

    [NeedsFact(Tool.Display)]
    public void The_window_shows_a_lit_field()
    {
        using var display = new VirtualDisplay();
        var shot = Path.Combine(_dir, "s.png");
        // LIBGL_ALWAYS_SOFTWARE makes Mesa render on the processor, so the test needs no graphics
        // hardware. No --size is passed, so the 540 by 960 checked below is the default window.
        var (code, output) = DesktopProcess.Run(new[] { "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);

        // Not black, not one flat colour: the field and its walls stand out from the background.
        var colours = new HashSet<int>();
        long brightness = 0;
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
            {
                var (r, g, b) = png.Pixel(x, y);
                // Keeps the upper four bits of each channel, so near shades count as one: red 0x10
                // and red 0x1F both give 0x100. Noise or a faint gradient therefore adds few
                // colours.
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
                brightness += r + g + b;
            }
        Assert.True(colours.Count > 12, $"only {colours.Count} distinct colours");
        // Each sample adds its three channels, so 90 stands for an average of about 30 out of 255
        // per channel.
        Assert.True(brightness / (png.Width / 8 * (png.Height / 8)) > 90, "the frame is too dark");
    }
    [NeedsFact(Tool.Display)]
    public void The_house_video_is_drawn_over_the_whole_window()
    {
        using var display = new VirtualDisplay();
        var shot = Path.Combine(_dir, "video.png");
        var (code, output) = DesktopProcess.Run(
            new[] { "--tour", "video", "--frames", "4000", "--size", "960x540", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        // A wide window: the portrait video sits in the middle on black, and nothing of the game shows beside it.
        foreach (var x in new[] { 10, 200, 760, 950 })
            foreach (var y in new[] { 20, 270, 520 })
                Assert.Equal(((byte)0, (byte)0, (byte)0), png.Pixel(x, y));
        // Column 480 is the middle of the 960 wide window, where the video must show a mostly blue
        // pixel.
        var (r, g, b) = png.Pixel(480, 380);
        Assert.True(b > 180 && g is > 100 and < 170 && r < 90, $"the clip's board is not in the middle of the video: {r},{g},{b}");
    }
}
