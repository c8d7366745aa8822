using System.Numerics;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.UI;
using Marlow.Game.Autoplay;

namespace Marlow.Game.Tests.UI;

/// <summary>
/// Every stop of the screenshot tour, brought about headless as the tour does it, and looked at in the
/// three window shapes players use: no text or button of a screen lies on another.
/// </summary>
public sealed class ScreenOverlapTests
{
    public static readonly (int Width, int Height)[] Shapes = [(540, 960), (1080, 1920), (1280, 720)];

    // The stops a headless game reaches on the test server; the house video is the desktop's own overlay.
    public static TheoryData<string> Stops()
    {
        var data = new TheoryData<string>();
        foreach (var stop in TourStop.Stops.Keys.Where(s => s is not "video")) data.Add(stop);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void No_text_or_button_of_a_tour_stop_lies_on_another_in_any_window_shape(string stop)
    {
        LaunchOptions.Reset();
        LaunchOptions.Tour = stop;
        LaunchOptions.Autoplay = stop == "aim";
        try
        {
            using var game = new GameHarness(boot: false, welcome: stop == "fresher", serverUrl: stop == "offline" ? "http://127.0.0.1:9" : null);
            game.World.Screen.Width = Shapes[0].Width;
            game.World.Screen.Height = Shapes[0].Height;
            game.Boot();
            Assert.True(game.RunUntilOnline(() => game.World.Application.QuitRequested, 180), $"the tour stop {stop} was not reached");
            var found = new List<string>();
            foreach (var (w, h) in Shapes)
            {
                game.World.Screen.Width = w;
                game.World.Screen.Height = h;
                var overlaps = ScreenOverlaps.Find();
                if (overlaps.Count > 0) found.Add($"{w}x{h}:\n" + ScreenOverlaps.Describe(overlaps));
            }
            Assert.True(found.Count == 0, $"{stop}: " + string.Join("\n", found));
        }
        finally { LaunchOptions.Reset(); }
    }

    [Fact]
    public void A_text_planted_on_the_coin_counter_is_found_and_one_inside_its_button_is_not()
    {
        using var game = new GameHarness();
        game.UntilGameStarted();
        game.Host.RunSeconds(0.5f);
        Assert.Empty(ScreenOverlaps.Find());

        var counter = (RectTransform)UIManager.Instance!.hud!.topBar!.Transform.Find("root/Coin_background")!;
        var bar = (RectTransform)counter.Parent!;
        // A label of the bar itself, placed over the counter: it lies on it.
        var planted = UiFactory.Rect(bar, "planted", new Vector2(300f, 80f), counter.AnchoredPosition, counter.AnchorMin, counter.Pivot);
        UiSkin.Label(planted, "A word on the counter", 40, Color.White);
        var overlaps = ScreenOverlaps.Find();
        Assert.Contains(overlaps, o => o.A.Path.EndsWith("planted") || o.B.Path.EndsWith("planted"));

        // Moved inside the counter's own button it is a part of it.
        planted.SetParent(counter, false);
        planted.AnchoredPosition = Vector2.Zero;
        Assert.DoesNotContain(ScreenOverlaps.Find(), o => o.A.Path.EndsWith("planted") || o.B.Path.EndsWith("planted"));
    }
}
