using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>Small builders for UI hierarchies, so prefab builders read as layouts.</summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A rect anchored at a point of its parent, of a fixed size.</summary>
    public static RectTransform Rect(Transform? parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorAt(anchor ?? Center, size, position, pivot);
        return rt;
    }

    /// <summary>A rect filling its parent, less the given margins.</summary>
    public static RectTransform Stretch(Transform? parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color? color = null, ImageType type = ImageType.Simple)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = type;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Text Text(RectTransform rt, string content, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.Bold = bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A screen-space canvas root at the given draw order.</summary>
    public static RectTransform ScreenCanvas(string name, int sortingOrder)
    {
        var rt = RectTransform.Create(name);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        return rt;
    }
}
