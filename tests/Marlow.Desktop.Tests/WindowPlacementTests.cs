using Marlow.Desktop;

namespace Marlow.Desktop.Tests;

public sealed class WindowPlacementTests
{
    private static readonly WindowRect Left = new(0, 0, 1920, 1080);
    private static readonly WindowRect Right = new(1920, 0, 1280, 1024);

    public static TheoryData<WindowRect, WindowRect?> Cases => new()
    {
        // Fully on the first screen: used as it was.
        { new WindowRect(100, 50, 540, 960), new WindowRect(100, 50, 540, 960) },
        // Mostly on the second screen: moved inside it and shrunk to its height.
        { new WindowRect(2900, -40, 540, 1100), new WindowRect(2660, 0, 540, 1024) },
        // On a screen that is gone: not used.
        { new WindowRect(5000, 0, 540, 960), null },
        // Barely peeking onto a screen: not used.
        { new WindowRect(-500, 0, 540, 960), null },
        // Absurdly small: not used.
        { new WindowRect(10, 10, 20, 20), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_is_used_again_only_where_it_fits_a_screen(WindowRect saved, WindowRect? expected) =>
        Assert.Equal(expected, WindowPlacement.Fit(saved, new[] { Left, Right }));

    [Fact]
    public void The_place_survives_a_restart_and_a_corrupt_file_falls_back_to_the_default()
    {
        var dir = Directory.CreateTempSubdirectory("marlow-win-").FullName;
        try
        {
            var log = new Marlow.Engine.EngineLog();
            new WindowPlacement(dir, log).Save(new WindowRect(1, 2, 300, 400));
            Assert.Equal(new WindowRect(1, 2, 300, 400), new WindowPlacement(dir, log).Load());
            File.WriteAllText(Path.Combine(dir, "window.json"), "{\"x\": ");
            Assert.Null(new WindowPlacement(dir, log).Load());
            Assert.Equal(1, log.WarningCount);
        }
        finally { Directory.Delete(dir, true); }
    }
}
