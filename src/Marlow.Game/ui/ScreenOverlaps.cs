using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>
/// Where two things a player reads or presses lie on each other on the screen as it is drawn now: the
/// texts with something to say and the buttons that can be pressed, on every screen canvas. A panel may
/// cover the field and what an opaque card of it hides is not shown; a button under a panel's mask is
/// no button of that screen, though its words still show; everything else that shows must stand clear
/// of the rest. A text inside its button, and the parts of one button, belong together.
/// </summary>
public static class ScreenOverlaps
{
    /// <summary>One thing on the screen: its path, its rect in screen pixels, where it is drawn, and whether a press reaches it (a button under a panel's mask shows but takes no press).</summary>
    public sealed record Element(string Path, Rect Rect, int Order, Transform Transform, bool IsButton, bool Reachable = true);

    /// <summary>Overlaps smaller than this share of the screen's height, either way, are the rounding of a border.</summary>
    public const float ToleranceShare = 0.004f;
    /// <summary>An image at least this opaque hides what it covers.</summary>
    public const float OpaqueAlpha = 0.9f;
    /// <summary>A text or button this faint does not show.</summary>
    public const float ShownAlpha = 0.05f;

    /// <summary>Every pair of elements that lie on each other, each named by its path.</summary>
    public static List<(Element A, Element B)> Find()
    {
        Canvas.ForceUpdateCanvases();
        var elements = Shown(out var covers);
        var tolerance = Screen.Height * ToleranceShare;
        var found = new List<(Element, Element)>();
        for (var i = 0; i < elements.Count; i++)
            for (var j = i + 1; j < elements.Count; j++)
            {
                var (a, b) = (elements[i], elements[j]);
                if (Together(a.Transform, b.Transform)) continue;
                // A button under a mask may lie under words of the panel; under another button it confuses the hand.
                if ((!a.Reachable && !(b.IsButton && b.Reachable)) || (!b.Reachable && !(a.IsButton && a.Reachable))) continue;
                var overlap = Intersect(a.Rect, b.Rect);
                if (overlap.Width > tolerance && overlap.Height > tolerance) found.Add((a, b));
            }
        return found;
    }

    /// <summary>The texts and buttons that show, in drawing order, less those an opaque card drawn later hides.</summary>
    public static List<Element> Shown(out List<(Rect Rect, int Order, Transform Transform)> covers)
    {
        var canvases = new List<Canvas>();
        Canvas.ScreenCanvasesInDrawOrder(canvases);
        var graphics = new List<Graphic>();
        var all = new List<Element>();
        covers = new List<(Rect, int, Transform)>();
        var order = 0;
        foreach (var canvas in canvases)
        {
            Graphic.InDrawOrder(canvas.Transform, graphics);
            foreach (var g in graphics)
            {
                order++;
                if (g.Transform is not RectTransform rt || !g.GameObject.ActiveInHierarchy || !g.Enabled) continue;
                // A button's clear hit image is its area all the same; a text or a cover must show.
                var button = g.GetComponent<Button>();
                var shown = button != null && g is not Text ? g.GroupAlpha : g.VisibleAlpha;
                if (shown <= ShownAlpha || rt.GetScreenRect() is not { } rect) continue;
                if (Mask.ClipRectFor(rt) is { } clip) rect = Intersect(rect, clip);
                if (rect.Width <= 0f || rect.Height <= 0f) continue;
                if (g is Text text)
                {
                    if (text.Content.Trim().Length > 0) all.Add(new Element(PathOf(rt), Inked(text, rt, rect), order, rt, false));
                }
                else if (button is { Enabled: true } && button.IsInteractable() && g.RaycastTarget && !Backdrop(rt, rect))
                    all.Add(new Element(PathOf(rt), rect, order, rt, true, Reachable(rt, rect)));
                else if (g is Image && g.VisibleAlpha >= OpaqueAlpha && button == null)
                    covers.Add((rect, order, rt));
            }
        }
        var hidden = covers;
        return all.Where(e => !hidden.Any(c => c.Order > e.Order && !Within(c.Transform, e.Transform) && !Within(e.Transform, c.Transform) && Contains(c.Rect, e.Rect))).ToList();
    }

    // A button counts where a press reaches it: one under a panel's mask is not a button of this screen.
    private static bool Reachable(RectTransform button, Rect rect)
    {
        var hit = EventSystem.RaycastTop(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        return hit != null && Within(hit.Transform, button);
    }

    // A button over the whole canvas (a mask that closes its panel at a click anywhere) is the panel's backdrop.
    private static bool Backdrop(RectTransform rt, Rect rect) =>
        Canvas.RootOf(rt)?.Transform is RectTransform root && root.GetScreenRect() is { } screen &&
        rect.Width >= screen.Width * 0.9f && rect.Height >= screen.Height * 0.9f;

    // A text's ink: its lines' width and height within its rect, placed as it is aligned.
    private static Rect Inked(Text text, RectTransform rt, Rect rect)
    {
        var scale = rt.Rect.Width > 0f ? rect.Width / rt.Rect.Width : 1f;
        var w = MathF.Min(rect.Width, text.PreferredWidth * scale);
        var h = MathF.Min(rect.Height, text.PreferredHeight * scale);
        var a = (int)text.Alignment;
        var x = (a % 3) switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.X + rect.Width - w };
        // Rows of the anchor count from the top: upper, middle, lower; screen y grows upwards.
        var y = (a / 3) switch { 0 => rect.Y + rect.Height - h, 1 => rect.Y + (rect.Height - h) / 2f, _ => rect.Y };
        return new Rect(x, y, w, h);
    }

    /// <summary>One is inside the other, or both are parts of one button.</summary>
    private static bool Together(Transform a, Transform b)
    {
        if (Within(a, b) || Within(b, a)) return true;
        var button = a.GameObject.GetComponentInParent<Button>();
        return button != null && Within(b, button.Transform);
    }

    private static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var w = MathF.Min(a.X + a.Width, b.X + b.Width) - x;
        var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - y;
        return new Rect(x, y, MathF.Max(0f, w), MathF.Max(0f, h));
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && p.GameObject.GetComponent<Canvas>() == null; p = p.Parent) names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The overlaps as lines for a log or a failed check.</summary>
    public static string Describe(IEnumerable<(Element A, Element B)> overlaps) =>
        string.Join("\n", overlaps.Select(o => $"{o.A.Path} {(o.A.IsButton ? "(button)" : "(text)")} lies on {o.B.Path} {(o.B.IsButton ? "(button)" : "(text)")}"));
}
