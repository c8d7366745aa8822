/*
 * Plays pointer input through the test host on a 1080 x 1920 window and checks which UI component
 * answers it. Each test calls Setup for a fresh fixture and a canvas named MainUI, builds a small
 * hierarchy on it, then clicks by object path or by screen point. UiFixture.Button hands back a
 * counter next to the button, and the counters run on through a test, so a later assertion
 * includes the clicks of the earlier steps.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Used as the anchor for boxes in the middle of their parent; on the full canvas that is pixel
    /// (540, 960), the point most clicks here aim at.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// At 1080 x 1920 the canvas scale is 1, so sizes in canvas units can be compared with click
    /// points in pixels. The fixture has to be built first, because the static helpers that create
    /// objects are not handed one.
    /// </summary>
    private static (UiFixture ui, UiTestDriver driver, Canvas canvas) Setup()
    {
        var ui = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("MainUI");
        return (ui, new UiTestDriver(ui.Host), canvas);
    }

    [Fact]
    public void Clicks_made_inside_one_frame_all_count()
    {
        var (ui, _, canvas) = Setup();
        var (_, clicks) = UiFixture.Button(canvas.Transform, "button", Centre, new Vector2(300f, 300f));
        for (var i = 0; i < 5; i++)
        {
            // Press and release are both queued before the single Step, so a system that only
            // looked at the held state once per frame would miss the click.
            ui.Host.QuickClick(540f, 960f);
            ui.Host.Step();
        }
        Assert.Equal(5, clicks());
    }

    [Fact]
    public void A_click_goes_to_the_topmost_target_only()
    {
        var (ui, driver, canvas) = Setup();
        var (_, below) = UiFixture.Button(canvas.Transform, "below", Centre, new Vector2(300f, 300f));
        var (_, above) = UiFixture.Button(canvas.Transform, "above", Centre, new Vector2(100f, 100f));
        driver.Click("MainUI/above");
        Assert.Equal((0, 1), (below(), above()));

        // Outside the small button but inside the large one.
        driver.ClickAt(new Vector2(540f + 120f, 960f));
        // The click at x = 660 is past the small button's span of 490 to 590 but within the large
        // one's 390 to 690, so only the first count rises.
        Assert.Equal((1, 1), (below(), above()));

        // A higher sorting order wins over creation order.
        var top = UiFixture.ScreenCanvas("NoticeUI", sortingOrder: 5);
        var (_, notice) = UiFixture.Button(top.Transform, "notice", Centre, new Vector2(1000f, 1000f));
        // This canvas is created last, so creation order alone would choose it; sorting order 5
        // against 1 gives the click to the notice.
        var under = UiFixture.ScreenCanvas("HUD", sortingOrder: 1);
        UiFixture.Button(under.Transform, "hud", Centre, new Vector2(1000f, 1000f));
        driver.ClickAt(new Vector2(540f, 960f));
        Assert.Equal((1, 1, 1), (below(), above(), notice()));
        Assert.Equal(0, ui.World.Log.ErrorCount);
    }

    [Fact]
    public void A_disabled_button_takes_the_click_and_does_nothing()
    {
        var (_, driver, canvas) = Setup();
        var (_, below) = UiFixture.Button(canvas.Transform, "below", Centre, new Vector2(300f, 300f));
        var (button, clicks) = UiFixture.Button(canvas.Transform, "off", Centre, new Vector2(100f, 100f));
        // The button stays a raycast target while disabled, which is why the one below it must
        // still read 0 after the click.
        button.Interactable = false;
        driver.Click("MainUI/off");
        Assert.Equal((0, 0), (below(), clicks()));

        // A group that is not interactable disables the buttons under it in the same way.
        button.Interactable = true;
        // The button itself was switched back on, so the group on the canvas is now the only thing
        // holding the click back.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        driver.Click("MainUI/off");
        Assert.Equal((0, 0), (below(), clicks()));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_click_through_to_what_is_below()
    {
        var (_, driver, canvas) = Setup();
        var (_, below) = UiFixture.Button(canvas.Transform, "below", Centre, new Vector2(300f, 300f));
        var panel = UiFixture.Box(canvas.Transform, "panel", Centre, new Vector2(1080f, 1920f));
        var (_, onPanel) = UiFixture.Button(panel, "hidden_btn", Centre, new Vector2(200f, 200f));
        var group = panel.GameObject.AddComponent<CanvasGroup>();

        driver.ClickAt(new Vector2(540f, 960f));
        Assert.Equal((0, 1), (below(), onPanel()));

        // Faded out and not blocking: the panel is skipped and the button below gets it.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        driver.ClickAt(new Vector2(540f, 960f));
        Assert.Equal((1, 1), (below(), onPanel()));
        // Holds when the pointer is over nothing or the top hit is the lower button. The && also
        // keeps RaycastTop's result from being read unless something is under the pointer.
        Assert.False(EventSystem.Current!.IsPointerOverGameObject() && EventSystem.RaycastTop(new Vector2(540f, 960f))!.Name != "below");

        // An inactive panel is skipped too.
        group.BlocksRaycasts = true;
        // Blocking was just turned on again, so that flag can no longer explain why the panel is
        // skipped.
        panel.GameObject.SetActive(false);
        driver.ClickAt(new Vector2(540f, 960f));
        Assert.Equal((2, 1), (below(), onPanel()));
    }

    [Fact]
    public void Press_then_release_elsewhere_or_a_drag_is_no_click()
    {
        var (ui, driver, canvas) = Setup();
        var (_, clicks) = UiFixture.Button(canvas.Transform, "btn", Centre, new Vector2(300f, 300f));
        // Press, move and release each get their own frame, so the press is taken by the button
        // and the release happens at (100, 100), outside its span of 390 to 690.
        ui.Host.PointerDown(540f, 960f);
        ui.Host.Step();
        ui.Host.PointerMove(100f, 100f);
        ui.Host.Step();
        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(0, clicks());

        Assert.Throws<InvalidOperationException>(() => driver.Click("MainUI/missing"));
        // The pointer still rests at (100, 100), where the canvas holds no button; the canvas
        // alone does not count as a hit.
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());
        ui.Host.PointerMove(540f, 960f);
        ui.Host.Step();
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void A_mask_hides_the_part_of_a_child_outside_it()
    {
        var (_, driver, canvas) = Setup();
        var viewport = UiFixture.Box(canvas.Transform, "viewport", Centre, new Vector2(200f, 200f));
        viewport.GameObject.AddComponent<RectMask2D>();
        var (_, clicks) = UiFixture.Button(viewport, "long", Centre, new Vector2(200f, 1000f));
        driver.ClickAt(new Vector2(540f, 960f));
        // The child reaches from y = 460 to 1460, so y = 1260 is on it, but the viewport ends at
        // 1060 and the mask rejects the click.
        driver.ClickAt(new Vector2(540f, 960f + 300f));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_mark()
    {
        var (_, driver, canvas) = Setup();
        var rt = UiFixture.Box(canvas.Transform, "sound", Centre, new Vector2(200f, 100f));
        rt.GameObject.AddComponent<Image>();
        var mark = UiFixture.Box(rt, "mark", Centre, new Vector2(50f, 50f)).GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // The toggle is off, and assigning the graphic has already hidden the mark without a click
        // or a frame.
        Assert.False(mark.Enabled);
        driver.Click("MainUI/sound");
        Assert.True(toggle.IsOn && mark.Enabled);
        toggle.Interactable = false;
        driver.Click("MainUI/sound");
        // The click on the disabled toggle changed nothing, so it is still on here. Switching it
        // off this way updates the mark but skips the listener, which leaves a single true in the
        // list.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, seen);
        Assert.False(mark.Enabled);
    }
}
