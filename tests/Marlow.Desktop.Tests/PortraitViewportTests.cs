using System.Numerics;
using Marlow.Desktop;

namespace Marlow.Desktop.Tests;

public sealed class PortraitViewportTests
{
    [Theory]
    // The design's own shape fills the window; wider windows get bars at the sides, taller ones above and below.
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(960, 540, 328, 0, 304, 540)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(400, 1000, 0, 144, 400, 711)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_viewport_is_the_largest_centred_portrait_rect(int w, int h, int x, int y, int vw, int vh)
    {
        var v = PortraitViewport.Fit(w, h);
        Assert.Equal(new PortraitViewport(x, y, vw, vh), v);
        Assert.True(v.X + v.Width <= w && v.Y + v.Height <= h, "cropped");
    }

    [Fact]
    public void Pointer_positions_map_into_the_viewport_with_y_up()
    {
        var v = PortraitViewport.Fit(960, 540);
        // The viewport's bottom-left corner is the game's origin, its top-right the screen's far corner.
        Assert.Equal(Vector2.Zero, v.ToScreen(new Vector2(328f, 540f)));
        Assert.Equal(new Vector2(304f, 540f), v.ToScreen(new Vector2(632f, 0f)));
        var p = new Vector2(500f, 123f);
        Assert.Equal(p, v.ToWindow(v.ToScreen(p)));
    }
}
