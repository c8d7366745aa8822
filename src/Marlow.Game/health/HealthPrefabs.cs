/*
 * Builds the get-ball panel in code, as a tree of UI objects. Register files the builder under the
 * panel's resource path, and the builder returns the top object, which carries the GetBallPanel
 * component. Under the top, a root holds the panel box and, beside it, the "No thanks" button.
 * Parts inside the box are placed from its centre, with y pointing up, so they move with it.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Health;

/// <summary>The get-ball panel's resource; sizes and places are reference pixels of the 1080 x 1920 canvas.</summary>
public static class HealthPrefabs
{
    /// <summary>
    /// Only the header, title and "No thanks" follow a change of height; the other parts have fixed
    /// offsets.
    /// </summary>
    public static readonly Vector2 PanelSize = new(860f, 900f);
    public static readonly Vector2 PanelAt = new(0f, 60f);
    public const float HeaderHeight = 124f;
    public const string Title = "More Balls";
    public const string WatchLabel = "Watch";
    public const string NoThanksLabel = "No thanks";

    /// <summary>
    /// Passes the builder itself, not a finished panel.
    /// </summary>
    public static void Register() => Resources.RegisterPrefab(ResLoad.UI_PATH + GetBallPanel.ResourceName, BuildGetBallPanel);

    public static GameObject BuildGetBallPanel()
    {
        var top = UiFactory.Stretch(null, "GetBallPanel");
        // Added before any child exists, so a lookup of parts during this call would find none.
        top.GameObject.AddComponent<GetBallPanel>();
        UiSkin.BlackMask(top);
        var root = UiFactory.Stretch(top, "root");

        var panel = UiFactory.Rect(root, "panel", PanelSize, PanelAt);
        UiSkin.Image(panel, "UI/panel_bg", UiSkin.PanelFill, raycast: true);
        var plate = new Vector2(600f, HeaderHeight);
        // Centred on the panel's top edge, 900 / 2 = 450, so half of its 124 stands above the box.
        var header = UiFactory.Rect(panel, "header", plate, new Vector2(0f, PanelSize.Y / 2f));
        UiSkin.Image(header, "UI/panel_header", UiSkin.Secondary);
        var title = UiFactory.Rect(panel, PartNames.GetBallTitle, plate - new Vector2(48f, 28f), new Vector2(0f, PanelSize.Y / 2f + 4f));
        UiSkin.Label(title, Title, 64, Color.White);

        // The reward itself, large: a ball with a glow behind it.
        var glow = UiFactory.Rect(panel, "glow", new Vector2(420f, 420f), new Vector2(0f, 170f));
        UiSkin.Image(glow, "UI/glow", Color.Clear, tint: Color.FromBytes(0xFF, 0xC8, 0x2E, 0x90));
        var ball = UiFactory.Rect(panel, "ball", new Vector2(220f, 220f), new Vector2(0f, 170f));
        UiSkin.Image(ball, "DynamicSprites/" + UI.Health.BallSpritePath, HudPrefabs.BallPink).PreserveAspect = true;

        // The two lines meet without overlapping: this one spans y 35 to -95, the next -95 to
        // -165. Both start empty.
        Body(panel, PartNames.GetBallLine1, new Vector2(740f, 130f), new Vector2(0f, -30f), 50, UiSkin.Body, bold: true);
        Body(panel, PartNames.GetBallLine2, new Vector2(740f, 70f), new Vector2(0f, -130f), 40, UiSkin.Muted, bold: false);

        UiSkin.Button(panel, PartNames.GetBallWatch, new Vector2(560f, 150f), new Vector2(0f, -290f), "UI/button_green", UiSkin.Green, WatchLabel, 58, "UI/icon_video");

        // "No thanks" is a quiet text button under the panel, so the offer is the obvious choice.
        var no = UiFactory.Rect(root, PartNames.NoThanks, new Vector2(420f, 110f), PanelAt - new Vector2(0f, PanelSize.Y / 2f + 110f));
        // Invisible, but gives the button an area to receive presses.
        var hit = UiFactory.Image(no, null, Color.Clear);
        hit.RaycastTarget = true;
        no.GameObject.AddComponent<Button>().PressedScale = 0.95f;
        var label = UiFactory.Stretch(no, "label");
        UiSkin.Label(label, NoThanksLabel, 48, Color.White.WithAlpha(0.85f)).Bold = false;
        return top.GameObject;
    }

    private static Text Body(Transform parent, string name, Vector2 size, Vector2 at, int fontSize, Color color, bool bold)
    {
        var rt = UiFactory.Rect(parent, name, size, at);
        var t = UiFactory.Text(rt, "", fontSize, color, TextAnchor.MiddleCenter, bold);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }
}
