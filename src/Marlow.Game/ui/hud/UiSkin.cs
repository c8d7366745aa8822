using System.Numerics;
using System.Text.Json;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The shared UI artwork under "UI/": backgrounds, buttons, badges and icons. Nine-slice borders come
/// from "UI/slices.json". A sprite that is not there yet draws as a plain tinted rectangle, so a panel
/// still reads while its artwork is missing.
/// </summary>
public static class UiSkin
{
    public const string SlicesPath = "UI/slices";

    // The palette of the panels (see the visual language notes); counters use the manager's coin and dollar colours.
    public static readonly Color Ink = Color.FromBytes(0x1B, 0x1F, 0x3B);
    public static readonly Color PanelFill = Color.FromBytes(0xFF, 0xF8, 0xEC);
    public static readonly Color PanelFallback = Color.FromBytes(0x2A, 0x30, 0x5C);
    public static readonly Color Title = Color.FromBytes(0xFF, 0xF2, 0xD6);
    public static readonly Color Body = Color.FromBytes(0x3A, 0x2E, 0x4F);
    public static readonly Color Muted = Color.FromBytes(0x8C, 0x91, 0xAE);
    public static readonly Color Primary = Color.FromBytes(0xFF, 0x8A, 0x1F);
    public static readonly Color Secondary = Color.FromBytes(0x3D, 0x7B, 0xF2);
    public static readonly Color Green = Color.FromBytes(0x4C, 0xD9, 0x64);
    public static readonly Color Red = Color.FromBytes(0xF2, 0x3D, 0x4F);
    public static readonly Color Dim = new(0.05f, 0.06f, 0.12f, 0.72f);

    private static World? _world;
    private static Dictionary<string, Vector4> _borders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);

    /// <summary>A sprite by resource path ("UI/panel_bg", "DynamicSprites/Common/coin_icon"), with its slice borders; null when absent.</summary>
    public static Sprite? Get(string path)
    {
        EnsureWorld();
        if (Cache.TryGetValue(path, out var cached)) return cached;
        var sprite = Resources.Load<Sprite>(path);
        if (sprite != null && _borders.TryGetValue(path, out var border))
            sprite = new Sprite(sprite.Name, sprite.FilePath, sprite.Width, sprite.Height) { Border = border };
        Cache[path] = sprite;
        return sprite;
    }

    /// <summary>An image of the sprite, sliced when the sprite has borders; the fallback colour when it is missing.</summary>
    public static Image Image(RectTransform rt, string path, Color fallback, Color? tint = null, bool raycast = false)
    {
        var sprite = Get(path);
        var type = sprite != null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        var img = UiFactory.Image(rt, sprite, sprite != null ? tint ?? Color.White : fallback, type);
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A text with the house outline.</summary>
    public static Text Label(RectTransform rt, string content, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool outline = true)
    {
        var t = UiFactory.Text(rt, content, size, color, align);
        if (outline)
        {
            var o = rt.GameObject.AddComponent<Outline>();
            o.EffectColor = Color.FromBytes(0x1B, 0x1F, 0x3B, 0xD0);
            o.EffectDistance = new Vector2(3f, -3f);
        }
        return t;
    }

    /// <summary>A button of the given skin with a centred label (and an icon on its left when given).</summary>
    public static Button Button(Transform parent, string name, Vector2 size, Vector2 at, string skin, Color fallback, string label,
        int fontSize = 56, string? icon = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = UiFactory.Rect(parent, name, size, at, anchor, pivot);
        Image(rt, skin, fallback, raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var textLeft = 24f;
        if (icon != null)
        {
            var iconSize = Math.Min(size.Y - 36f, 96f);
            var ic = UiFactory.Rect(rt, "icon", new Vector2(iconSize, iconSize), new Vector2(36f, 4f), new Vector2(0f, 0.5f));
            Image(ic, icon, Color.White);
            textLeft = 36f + iconSize + 12f;
        }
        if (label.Length > 0)
        {
            var text = UiFactory.Stretch(rt, "label", textLeft, 12f, 24f, 8f);
            Fit(Label(text, label, fontSize, Color.White), fontSize, fontSize * 2 / 3);
        }
        return button;
    }

    /// <summary>Shrinks the text from its largest size until its widest line fits its rect (never below the smallest).</summary>
    public static void Fit(Text text, int largest, int smallest)
    {
        var width = text.RectTransform.Rect.Width;
        text.FontSize = largest;
        if (width <= 0f) return;
        while (text.FontSize > smallest && text.PreferredWidth > width) text.FontSize--;
    }

    /// <summary>
    /// An opaque strip over the top of the screen, this tall in reference pixels, for a panel whose own top
    /// lies where the HUD's counters and buttons are: under it they do not show through the dim.
    /// </summary>
    public static RectTransform HudCover(Transform parent, float height)
    {
        var cover = RectTransform.Create("hudCover", parent);
        cover.AnchorMin = new Vector2(0f, 1f);
        cover.AnchorMax = Vector2.One;
        cover.Pivot = new Vector2(0.5f, 1f);
        cover.SizeDelta = new Vector2(0f, height);
        cover.AnchoredPosition = Vector2.Zero;
        UiFactory.Image(cover, null, Ink).RaycastTarget = false;
        return cover;
    }

    /// <summary>A full-screen dim that also takes every click meant for what lies below it.</summary>
    public static Image BlackMask(Transform parent, string name = "blackMask")
    {
        var rt = UiFactory.Stretch(parent, name, -600f, -600f, -600f, -600f);
        var img = UiFactory.Image(rt, null, Dim);
        img.RaycastTarget = true;
        return img;
    }

    private static void EnsureWorld()
    {
        if (_world == World.Current) return;
        _world = World.Current;
        Cache.Clear();
        _borders = ReadBorders();
    }

    private static Dictionary<string, Vector4> ReadBorders()
    {
        var map = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var asset = Resources.Load<TextAsset>(SlicesPath);
        if (asset == null) return map;
        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            if (!doc.RootElement.TryGetProperty("borders", out var borders) || borders.ValueKind != JsonValueKind.Object) return map;
            foreach (var entry in borders.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Array || entry.Value.GetArrayLength() != 4) continue;
                var v = entry.Value.EnumerateArray().Select(e => e.TryGetSingle(out var f) ? f : 0f).ToArray();
                map[entry.Name] = new Vector4(v[0], v[1], v[2], v[3]);
            }
        }
        catch (JsonException e)
        {
            CorvidDebug.Log($"UI slice borders {SlicesPath} are unreadable ({e.Message}); images draw unsliced.", Color.Red);
        }
        return map;
    }
}
