/*
 * Drives a vertical ScrollRect with simulated drags and the mouse wheel and reads how far its
 * content has moved. Setup hangs content 2000 high from the top of a view 800 high, so
 * AnchoredPosition.Y runs from 0 at the top to 1200 at the bottom. Host.Run steps further frames
 * after a drag, so that inertia or the spring can settle before the position is read.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class ScrollRectTests
{
    private static (UiFixture ui, ScrollRect scroll, RectTransform content) Setup(ScrollMovementType type)
    {
        var ui = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("MainUI");
        var view = UiFixture.Box(canvas.Transform, "scroll", new Vector2(0.5f, 0.5f), new Vector2(600f, 800f));
        // The content has no graphic of its own, so this image gives the pointer something to hit
        // in the empty parts of the list.
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("content", view);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The width is relative to the stretched anchors, so 0 means as wide as the view, while
        // 2000 is the real height.
        content.SizeDelta = new Vector2(0f, 2000f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        new UiTestDriver(ui.Host);
        return (ui, scroll, content);
    }

    [Fact]
    public void Clamped_content_stops_at_both_ends()
    {
        var (ui, scroll, content) = Setup(ScrollMovementType.Clamped);
        // The normalized position counts from the bottom: 1 is the top of the list and 0 its end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Dragging down at the top does not move it.
        ui.Host.Drag(new Vector2(540f, 960f), new Vector2(540f, 660f));
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        // Dragging up far and flinging: it ends at the bottom limit, 2000 - 800 up.
        ui.Host.Drag(new Vector2(540f, 660f), new Vector2(540f, 1900f), frames: 4);
        ui.Host.Run(120);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Half of the 1200 range, so the content moves to 600 at once.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        // The last drag left the pointer at y = 1900, above the view, so it is moved back over the
        // list before the Step that handles the wheel.
        ui.Host.Wheel(-100f);
        ui.Host.PointerMove(540f, 960f);
        ui.Host.Step();
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_content_springs_back_after_an_overshoot()
    {
        var (ui, _, content) = Setup(ScrollMovementType.Elastic);
        ui.Host.Drag(new Vector2(540f, 960f), new Vector2(540f, 560f));
        Assert.True(content.AnchoredPosition.Y < -10f, $"overshoot shows while dragging: {content.AnchoredPosition.Y}");
        Assert.True(content.AnchoredPosition.Y > -400f, "past the end it follows the finger less");
        ui.Host.Run(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_drag_over_a_button_in_the_list_scrolls_without_clicking()
    {
        var (ui, _, content) = Setup(ScrollMovementType.Clamped);
        var (_, clicks) = UiFixture.Button(content, "item", new Vector2(0.5f, 1f), new Vector2(500f, 300f));
        // The press at y = 1300 is 60 below the view's top edge and lands on the button; the 200
        // unit move then turns it into a drag, which cancels the click.
        ui.Host.Drag(new Vector2(540f, 1300f), new Vector2(540f, 1500f));
        Assert.Equal(0, clicks());
        Assert.True(content.AnchoredPosition.Y > 100f);
    }
}
