using System.Numerics;
using Marlow.TestSupport;

namespace Marlow.Desktop.Tests;

/// <summary>The real program in a window, under a window manager, played with xdotool at full speed.</summary>
public sealed class WindowTests
{
    // A press on the field ahead of the ball and a point further up to the left, in the design's pixels.
    private static readonly Vector2 FieldPress = new(540f, 1250f);
    private static readonly Vector2 FieldAim = new(420f, 980f);
    private static readonly Vector2 AwayFromButtons = new(540f, 800f);

    [NeedsFact(Tool.Display, Tool.Xdotool, Tool.Openbox)]
    public void Quick_clicks_and_keys_are_all_taken_and_a_drag_inside_one_frame_shoots()
    {
        using var w = new WindowSession(1280, 1024, "--size", "540x960");
        const int rounds = 5;
        for (var i = 0; i < rounds; i++)
        {
            // The hand comes to the button, clicks (press and release 12 ms apart, inside one frame), and Esc
            // closes the menu. Like a hand, it never comes back to the very same pixel: a click that moves
            // away and returns to the same place all inside one poll of the window leaves no trace to read.
            var (ax, ay) = w.At(AwayFromButtons);
            w.X("mousemove", "--window", w.Window, ax.ToString(), ay.ToString());
            var (mx, my) = w.At(WindowSession.MenuButton + new Vector2(6f * (i - rounds / 2), 4f * (i % 2)));
            w.X("mousemove", "--window", w.Window, mx.ToString(), my.ToString(), "click", "1");
            Thread.Sleep(400);
            w.X("key", "Escape");
            Thread.Sleep(400);
        }

        // A flick: pressed, moved and let go with nothing in between.
        var (px, py) = w.At(FieldPress);
        var (qx, qy) = w.At(FieldAim);
        w.X("mousemove", "--window", w.Window, px.ToString(), py.ToString());
        Thread.Sleep(300);
        w.X("mousedown", "1", "mousemove", "--window", w.Window, qx.ToString(), qy.ToString(), "mouseup", "1");
        Thread.Sleep(1500);

        var (code, _) = w.Stop();
        Assert.True(code == 0, w.Output);
        var report = w.Report();
        var input = report["input"]!;
        Assert.Equal(rounds, (int?)input["ui_clicks"]);
        Assert.True((int?)input["key_presses"] >= rounds, report.ToJsonString());
        Assert.Equal("", (string?)report["top_panel"]); // every Esc closed the menu its click opened
        Assert.Equal(1, (int?)report["shots"]);
        Assert.Equal(0, (int?)report["errors_logged"]);
    }

    [NeedsTheory(Tool.Display, Tool.Xdotool, Tool.Openbox)]
    [InlineData(1280, 1024)] // a landscape screen
    [InlineData(1080, 1920)] // a portrait one
    public void Full_screen_and_back_gives_the_window_its_place_and_size_again_and_any_shape_keeps_the_field_whole(int screenWidth, int screenHeight)
    {
        using var w = new WindowSession(screenWidth, screenHeight, "--size", "540x960");
        var before = w.Geometry();
        w.X("key", "F11");
        w.WaitFor(() => w.Geometry().Width == screenWidth && w.Geometry().Height == screenHeight, "full screen", 15);
        w.X("key", "F11");
        w.WaitFor(() => w.Geometry() == before, "the window as it was", 15);
        Thread.Sleep(500);
        Assert.Equal(before, w.Geometry());

        // Dragged to a landscape shape: the portrait field stands in the middle with bars at the sides.
        w.X("windowsize", w.Window, "900", "500");
        w.WaitFor(() => w.Geometry() is { Width: 900, Height: 500 }, "the new size", 15);
        Thread.Sleep(800);
        var (code, _) = w.Stop();
        Assert.True(code == 0, w.Output);
        var png = PngImage.Read(w.ScreenshotPath);
        Assert.Equal((900, 500), (png.Width, png.Height));
        var v = Marlow.Desktop.PortraitViewport.Fit(900, 500);
        // The bars are one flat colour; the viewport holds the field's many colours and the top bar's dark strip.
        Assert.Equal(1, Colours(png, 0, v.X - 4, 0, 500));
        Assert.Equal(1, Colours(png, v.X + v.Width + 4, 900, 0, 500));
        Assert.True(Colours(png, v.X, v.X + v.Width, v.Height / 4, v.Height) > 12, "no field in the viewport");
    }

    // Distinct colours (4 bits a channel) in a rectangle of the picture.
    private static int Colours(PngImage png, int x0, int x1, int y0, int y1)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y1; y += 4)
            for (var x = x0; x < x1; x += 4)
            {
                var (r, g, b) = png.Pixel(x, y);
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        return seen.Count;
    }
}
