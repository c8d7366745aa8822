/*
 * Checks that state kept between reads follows later changes: world values of transforms, the
 * components a frame updates, and the canvases that are drawn and hit. The transform test applies
 * one change to two equal hierarchies, of which only the first was read beforehand, and expects
 * equal results, so no world value is worked out by hand. The component test runs frames with a
 * counter switched off, switches it on in one of several ways and counts the updates that follow.
 * The last test shows a panel again from within its own OnDisable.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Engine.Tests.UI;

namespace Marlow.Engine.Tests.Core;

/// <summary>
/// World values of a transform are kept between reads and the frame keeps the components it found:
/// every change must reach what was kept.
/// </summary>
public sealed class SceneCacheTests
{
    // root > middle > leaf, each moved, turned and scaled a little.
    private static (Transform root, Transform middle, Transform leaf) Chain()
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle").Transform;
        var leaf = new GameObject("leaf").Transform;
        // Parents are linked while the transforms still have their initial values; the local
        // values set below are then relative to those parents.
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        root.LocalPosition = new Vector3(1f, 2f, 3f);
        root.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        middle.LocalPosition = new Vector3(0f, 1f, 2f);
        middle.LocalScale = new Vector3(2f, 2f, 2f);
        leaf.LocalPosition = new Vector3(0.5f, 0f, 0f);
        leaf.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        return (root, middle, leaf);
    }

    /// <summary>
    /// Each name must match a case in Apply. A name without one would change neither hierarchy, and
    /// the test would pass without checking anything.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "middle moved", "middle turned", "middle scaled",
        "middle placed in the world", "leaf under another parent", "middle to the scene root",
    };

    private static void Apply(string change, Transform root, Transform middle, Transform leaf, Transform other)
    {
        switch (change)
        {
            // Reads the local position and writes it back: (1, 2, 3) becomes (5, 2, 2).
            case "root moved": root.LocalPosition += new Vector3(4f, 0f, -1f); break;
            case "root turned": root.Rotate(new Vector3(0f, 45f, 0f)); break;
            case "root scaled": root.LocalScale = new Vector3(3f, 1f, 1f); break;
            case "middle moved": middle.LocalPosition = new Vector3(-2f, 0f, 0f); break;
            case "middle turned": middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f); break;
            case "middle scaled": middle.LocalScale = new Vector3(0.5f, 4f, 1f); break;
            // Goes in through a world value, so the matching local position has to be derived from
            // the root's position and 30 degree turn.
            case "middle placed in the world": middle.Position = new Vector3(9f, 9f, 9f); break;
            case "leaf under another parent": leaf.SetParent(other, false); break;
            case "middle to the scene root": middle.SetParent(null); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_a_transform_that_was_read_reaches_its_world_values(string change)
    {
        World.Reset();
        var (root, middle, leaf) = Chain();
        var other = new GameObject("other") { }.Transform;
        other.LocalPosition = new Vector3(0f, 0f, 7f);
        // Read everything first, so that each value is kept.
        _ = (leaf.Position, leaf.Rotation, leaf.LossyScale, leaf.LocalToWorldMatrix, middle.Position, root.Rotation);
        Apply(change, root, middle, leaf, other);

        // The first hierarchy is still held by the locals above and is read after this reset, next
        // to its twin in the new world.
        World.Reset();
        var (r, m, l) = Chain();
        var o = new GameObject("other").Transform;
        o.LocalPosition = new Vector3(0f, 0f, 7f);
        // The test has read no world value of this hierarchy yet, so what it reports afterwards
        // serves as the freshly computed reference.
        Apply(change, r, m, l, o);

        // Compared without a tolerance: both hierarchies went through the same operations on the
        // same numbers. A refresh that did its arithmetic in another order could fail here by
        // rounding alone.
        Assert.Equal(l.LocalToWorldMatrix, leaf.LocalToWorldMatrix);
        Assert.Equal(l.Position, leaf.Position);
        Assert.Equal(l.Rotation, leaf.Rotation);
        Assert.Equal(l.LossyScale, leaf.LossyScale);
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// These names steer both the setup and the switch in the test below, so a new one needs a case
    /// there and perhaps its own starting state.
    /// </summary>
    public static TheoryData<string> Switches => new()
    {
        "component enabled", "object activated", "parent activated", "moved under an active parent", "component added",
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_component_switched_on_between_frames_of_a_still_scene_is_updated_in_the_next(string change)
    {
        var world = World.Reset();
        var host = new HeadlessHost(world);
        var active = new GameObject("active");
        active.AddComponent<Counter>();
        var parked = new GameObject("parked");
        // The target hangs under this inactive parent, which keeps its counter off. "parent
        // activated" and "moved under an active parent" start from exactly this state.
        parked.SetActive(false);
        var target = new GameObject("target");
        target.Transform.SetParent(parked.Transform, false);
        // In the "component added" case there is no counter until the switch below creates it; the
        // other cases have one from the start.
        Counter? counter = change == "component added" ? null : target.AddComponent<Counter>();
        // Here the component's own flag must be the one thing holding it back, so the parent is
        // opened and the counter disabled.
        if (change == "component enabled")
        {
            parked.SetActive(true);
            counter!.Enabled = false;
        }
        // Both cases need an active parent. With "object activated" the target itself is then
        // switched off; with "component added" just the component is missing.
        if (change is "object activated" or "component added")
        {
            parked.SetActive(true);
            if (change == "object activated") target.SetActive(false);
        }
        // Lets the frame settle on a set of components without the counter. An update during these
        // frames would also break the exact count of 3 below.
        host.Run(3);

        switch (change)
        {
            case "component enabled": counter!.Enabled = true; break;
            case "object activated": target.SetActive(true); break;
            case "parent activated": parked.SetActive(true); break;
            case "moved under an active parent": target.Transform.SetParent(active.Transform, false); break;
            case "component added": counter = target.AddComponent<Counter>(); break;
        }
        // Started and updated in each of the next frames.
        host.Run(3);
        Assert.Equal(3, counter!.Updates);

        // The opposite direction: after being switched off, the counter must stay at 3 through two
        // more frames.
        target.SetActive(false);
        host.Run(2);
        Assert.Equal(3, counter.Updates);
    }

    // Closing a notice hands the panel to the next one in the queue, from the panel's own OnDisable.
    private sealed class NoticeQueue : Component
    {
        public int Waiting;

        protected internal override void OnDisable()
        {
            // Compares the old value, then lowers it. With Waiting = 1 the first hide sees 1,
            // leaves 0 and shows the object again; a second hide sees 0 and lets it stay hidden.
            if (Waiting-- > 0) GameObject.SetActive(true);
        }
    }

    [Fact]
    public void A_panel_shown_again_while_it_is_being_hidden_is_still_drawn_and_hit()
    {
        var ui = new UiFixture(1080, 1920);
        var notice = RectTransform.Create("Notice");
        notice.GameObject.AddComponent<NoticeQueue>().Waiting = 1;
        // The canvas sits on a child, so it is hidden and shown through its parent and not by a
        // call on its own object.
        var sheet = RectTransform.Create("Sheet", notice);
        var canvas = sheet.GameObject.AddComponent<Canvas>();
        var (_, clicks) = UiFixture.Button(sheet, "ok", new Vector2(0.5f, 0.5f), new Vector2(300f, 300f));
        ui.Host.Run(1);

        // OnDisable calls SetActive(true) in response to this call, so the notice must end up
        // active although the outer request was to hide it.
        notice.GameObject.SetActive(false);
        ui.Host.Run(1);

        Assert.True(canvas.IsActiveAndEnabled);
        // Being active is not enough: the canvas must also be back in the list used for drawing,
        // and the click below must reach its button.
        Assert.Contains(canvas, Canvas.ScreenCanvasesInDrawOrder());
        new UiTestDriver(ui.Host).Click("Notice/Sheet/ok");
        Assert.Equal(1, clicks());
    }
}
