/*
 * Builds only the top bar in a fresh world, without the full game, and checks that the round badge
 * shows the stored launch count plus one and fits on a single line.
 */
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

public sealed class RoundBadgeTests
{
    [Theory]
    [InlineData(0, "ROUND 1")]
    [InlineData(11, "ROUND 12")]
    [InlineData(1233, "ROUND 1,234")]
    public void The_round_badge_shows_its_whole_number_on_one_line(int launched, string caption)
    {
        // The comma in "1,234" depends on the culture, so en-US is set for the test and the
        // finally block puts the earlier one back.
        var prior = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        var world = World.Reset();
        try
        {
            var host = new HeadlessHost(world);
            new GameObject("GameManager").AddComponent<GameManager>().InitInstance(); // between rounds, no newbie level
            // The count is stored before the bar is built and stepped; 1233 launched balls give
            // round 1,234.
            PlayerPrefs.SetInt(GameManager.PrefUserBallCount, launched);
            var bar = HudPrefabs.BuildTopBar();
            var label = bar.Transform.Find("root/roundBadge")!.GameObject.GetComponent<RoundCounter>()!.label!;
            host.Step();
            Assert.Equal(caption, label.Content);
            var width = ((RectTransform)label.Transform).Rect.Width;
            Assert.True(label.PreferredWidth <= width, $"\"{caption}\" is {label.PreferredWidth} wide in a badge of {width}");
            Assert.Equal(1, label.BuildMesh().LineCount);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = prior;
            World.Reset();
        }
    }
}
