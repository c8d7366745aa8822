using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Drives the UI the way a player does, through the real pointer path of a headless host: it finds a
/// control by its path ("MainUI/SettingPanel/root/close_btn"), presses at its centre on screen and
/// releases, one frame each. A control that is hidden or covered by something else fails loudly, so a
/// test never clicks what a player could not.
/// </summary>
public sealed class UiTestDriver
{
    private readonly HeadlessHost _host;

    public UiTestDriver(HeadlessHost host)
    {
        _host = host;
        EventSystem.Ensure();
    }

    /// <summary>
    /// The active object at a path: from a scene root, or else the deepest match of the path's tail
    /// anywhere (layers may sit under a manager object).
    /// </summary>
    public static GameObject? Find(string path)
    {
        if (GameObject.Find(path) is { } direct) return direct;
        var tail = "/" + path.Trim('/');
        foreach (var t in World.Current.AllTransforms())
            if (t.GameObject.ActiveInHierarchy && ("/" + t.Path()).EndsWith(tail, StringComparison.Ordinal)) return t.GameObject;
        return null;
    }

    /// <summary>The control's centre in screen pixels (origin bottom-left).</summary>
    public Vector2 ScreenCentre(string path)
    {
        Canvas.ForceUpdateCanvases();
        var go = Find(path) ?? throw new InvalidOperationException($"No active UI object at '{path}'.");
        if (go.Transform is not RectTransform rt) throw new InvalidOperationException($"'{path}' is not a UI object.");
        if (rt.GetScreenRect() == null) throw new InvalidOperationException($"'{path}' is not on a screen canvas.");
        var c = rt.WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>True when the object at the path is active and drawn with some alpha.</summary>
    public static bool IsShown(string path)
    {
        var go = Find(path);
        if (go == null) return false;
        var g = go.GetComponent<Graphic>();
        return g == null ? CanvasGroup.ChainAlpha(go.Transform) > 0f : g.VisibleAlpha > 0f;
    }

    /// <summary>Presses and releases over the control's centre; throws if something else would take the press.</summary>
    public void Click(string path)
    {
        var at = ScreenCentre(path);
        var target = Find(path)!;
        var top = EventSystem.RaycastTop(at);
        if (top == null || !IsSelfOrDescendant(top.Transform, target.Transform))
            throw new InvalidOperationException($"'{path}' cannot be clicked: {(top == null ? "nothing takes the pointer there" : $"'{top.Transform.Path()}' is on top")}.");
        ClickAt(at);
    }

    /// <summary>Presses and releases at a screen point, one frame each.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        _host.PointerDown(screenPoint.X, screenPoint.Y);
        _host.Step();
        _host.PointerUp();
        _host.Step();
    }

    /// <summary>Drags from the control's centre by a screen-pixel offset over the given frames, then releases.</summary>
    public void Drag(string path, Vector2 by, int frames = 10)
    {
        var from = ScreenCentre(path);
        _host.Drag(from, from + by, frames);
    }

    private static bool IsSelfOrDescendant(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
