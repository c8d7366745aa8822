/*
 * Runs fade, fill, move and resize tweens together on one UI element and compares the end values
 * after 0.6 seconds, just past their common duration of 0.5.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class UiTweenShortcutTests
{
    [Fact]
    public void Ui_shortcuts_reach_their_end_values()
    {
        var ui = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("HUD");
        var rt = UiFixture.Box(canvas.Transform, "bar", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        var image = rt.GameObject.AddComponent<Image>();
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        image.DOFade(0.25f, 0.5f);
        // The target 2 is above the range: the fill is expected to end at 1.
        image.DOFillAmount(2f, 0.5f);
        group.DOFade(0f, 0.5f);
        rt.DOAnchorPosY(300f, 0.5f);
        rt.DOSizeDelta(new Vector2(400f, 50f), 0.5f);
        ui.Host.RunSeconds(0.6f);
        Assert.Equal((0.25f, 1f, 0f), (image.Color.A, image.FillAmount, group.Alpha));
        Assert.Equal(new Vector2(0f, 300f), rt.AnchoredPosition);
        Assert.Equal(new Vector2(400f, 50f), rt.SizeDelta);
        // Canvas centre (540, 960) plus the anchored offset (0, 300).
        Assert.Equal(new Vector3(540f, 1260f, 0f), rt.Position);
    }
}
