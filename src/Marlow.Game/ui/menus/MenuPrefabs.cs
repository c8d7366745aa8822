/*
 * Builds the object trees of the menu and notice panels in code and registers each builder under
 * its resource path. A builder puts the panel's component on the top object and then adds named
 * children, which the panel looks up by path in its InitElement. Names and nesting are therefore a
 * contract: a renamed or moved child is no longer found, and the panels shown here skip a missing
 * part without an error. Children made later are drawn over earlier ones, so masks and backgrounds
 * come first. Small helpers shared by the builders give the panels, buttons and texts one look.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The resources of the menus and notices: the menu, the settings and the rating request on the main
/// layer; the loading screen, the update offer, the notices and the busy ring on the notice layer.
/// Sizes and places are reference pixels of the 1080 x 1920 portrait canvas.
/// </summary>
public static class MenuPrefabs
{
    /// <summary>
    /// These paths leave out ResLoad.UI_PATH; Register puts it in front, so a path that already
    /// held it would be registered with the prefix twice.
    /// </summary>
    public const string MenuPath = "MainUI/MenuPanel";
    public const string SettingPath = "MainUI/SettingPanel";
    public const string EvaluatePath = "MainUI/EvaluatePanel";
    public const string LoadingPath = "NoticeUI/LoadingPanel";
    public const string UpdatePath = "NoticeUI/Update";
    public const string GlobalNoticePath = "NoticeUI/GlobalNotice";
    /// <summary>
    /// Taken from the notice panel itself, so the path the item is registered under cannot drift
    /// from the one the panel names.
    /// </summary>
    public const string NoticeItemPath = GlobalNoticePanel.ItemResource;
    public const string GlobalLoadingPath = "NoticeUI/GlobalLoading";
    public const string LinkPath = "NoticeUI/LinkPanel";

    public const int TitleSize = 64;
    public const int LabelSize = 48;
    public const int ButtonTextSize = 54;
    /// <summary>
    /// The title plate is centred on the panel's top edge, so half of this, 62 px, stands above the
    /// panel and has to be allowed for when a panel is placed high.
    /// </summary>
    public const float HeaderHeight = 124f;
    /// <summary>How much of the screen's top a menu page hides: the HUD's bar and its side buttons.</summary>
    public const float PageCoverHeight = 770f;
    /// <summary>Where notices come to rest: below the middle, clear of the top bar and the loading title.</summary>
    public const float NoticeLineY = -360f;

    /// <summary>
    /// Has to run before a panel is loaded by one of these paths. A new panel needs its path
    /// constant, its builder and a line here.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + MenuPath, BuildMenu);
        Resources.RegisterPrefab(ResLoad.UI_PATH + SettingPath, BuildSettings);
        Resources.RegisterPrefab(ResLoad.UI_PATH + EvaluatePath, BuildEvaluate);
        Resources.RegisterPrefab(ResLoad.UI_PATH + LoadingPath, BuildLoading);
        Resources.RegisterPrefab(ResLoad.UI_PATH + UpdatePath, BuildUpdate);
        Resources.RegisterPrefab(ResLoad.UI_PATH + GlobalNoticePath, BuildGlobalNotice);
        Resources.RegisterPrefab(ResLoad.UI_PATH + NoticeItemPath, BuildNoticeItem);
        Resources.RegisterPrefab(ResLoad.UI_PATH + GlobalLoadingPath, BuildGlobalLoading);
        Resources.RegisterPrefab(ResLoad.UI_PATH + LinkPath, BuildLink);
    }

    // ---- shared pieces ----

    /// <summary>A cream panel with a title plate on its top edge; the title is the panel's own child "title_text".</summary>
    internal static RectTransform Panel(Transform parent, string name, Vector2 size, Vector2 at, string title)
    {
        var panel = UiFactory.Rect(parent, name, size, at);
        UiSkin.Image(panel, "UI/panel_bg", UiSkin.PanelFill, raycast: true);
        // The plate keeps 80 px free on either side until it reaches 640: a panel 700 wide would
        // get 540, while 860 would give 700 and is held at 640.
        var plate = new Vector2(Math.Min(640f, size.X - 160f), HeaderHeight);
        var header = UiFactory.Rect(panel, "header", plate, new Vector2(0f, size.Y / 2f));
        UiSkin.Image(header, "UI/panel_header", UiSkin.Secondary);
        // A child of the panel and not of the plate, so that a panel finds it at
        // "root/panel/title_text", as the rating request does. Made after the plate, it is drawn
        // over it. At the full plate width its box is 640 - 48 = 592 by 124 - 28 = 96 px.
        var t = UiFactory.Rect(panel, "title_text", plate - new Vector2(48f, 28f), new Vector2(0f, size.Y / 2f + 4f));
        UiSkin.Label(t, title, TitleSize, Color.White);
        return panel;
    }

    private static Button BackButton(Transform parent)
    {
        var top = UiFactory.Stretch(parent, "topRoot");
        // The page hides the HUD's counters and side buttons, so the arrow and the card stand on their own.
        UiSkin.HudCover(top, PageCoverHeight);
        // The last argument ties the button to the top left corner, so the offset of 36 and -36
        // keeps it the same distance from both edges whatever the screen's size. "topRoot" and
        // this name together make the path by which the menu finds it.
        var rt = UiFactory.Rect(top, PartNames.BackButton, new Vector2(124f, 124f), new Vector2(36f, -36f), new Vector2(0f, 1f));
        UiSkin.Image(rt, "UI/icon_back", UiSkin.Secondary, raycast: true);
        var b = rt.GameObject.AddComponent<Button>();
        b.PressedScale = 0.92f;
        return b;
    }

    /// <summary>
    /// Plain text that wraps inside its box and is not bold. Callers that want a single line, such
    /// as the settings labels, set the overflow back and turn bold on with the returned Text.
    /// </summary>
    internal static Text Body(Transform parent, string name, Vector2 size, Vector2 at, string content, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UiFactory.Rect(parent, name, size, at);
        var t = UiFactory.Text(rt, content, fontSize, color, align, bold: false);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// This and the next two differ only in sprite and fallback colour; the shared text size keeps
    /// the labels alike across the panels.
    /// </summary>
    private static Button Primary(Transform parent, string name, Vector2 size, Vector2 at, string label, string? icon = null) =>
        UiSkin.Button(parent, name, size, at, "UI/button_primary", UiSkin.Primary, label, ButtonTextSize, icon);

    private static Button Secondary(Transform parent, string name, Vector2 size, Vector2 at, string label, string? icon = null) =>
        UiSkin.Button(parent, name, size, at, "UI/button_secondary", UiSkin.Secondary, label, ButtonTextSize, icon);

    private static Button Green(Transform parent, string name, Vector2 size, Vector2 at, string label, string? icon = null) =>
        UiSkin.Button(parent, name, size, at, "UI/button_green", UiSkin.Green, label, ButtonTextSize, icon);

    // ---- main layer ----

    public static GameObject BuildMenu()
    {
        var root = UiFactory.Stretch(null, "MenuPanel");
        root.GameObject.AddComponent<MenuPanel>();
        UiSkin.BlackMask(root);
        BackButton(root);
        var body = UiFactory.Stretch(root, "root");
        const float panelY = -20f;
        Panel(body, "panel", new Vector2(860f, 1040f), new Vector2(0f, panelY), "Menu");
        // The buttons lie over the panel as its siblings, under "root/" where the menu finds them.
        var size = new Vector2(700f, 150f);
        // The buttons stand 180 px apart and are 150 high, which leaves gaps of 30. With panelY at
        // -20 their centres fall at 250, 70, -110 and -290, even about the panel's middle, and
        // moving panelY moves the panel and the buttons together.
        Green(body, "redeemBtn", size, new Vector2(0f, panelY + 270f), "Redeem", "UI/icon_gift");
        Primary(body, "fruitBtn", size, new Vector2(0f, panelY + 90f), "Fruits", "DynamicSprites/Common/fruit_icon");
        Secondary(body, "settingBtn", size, new Vector2(0f, panelY - 90f), "Settings", "UI/icon_settings");
        Secondary(body, "contactBtn", size, new Vector2(0f, panelY - 270f), "Contact us", "UI/icon_mail");
        return root.GameObject;
    }

    public static GameObject BuildSettings()
    {
        var root = UiFactory.Stretch(null, "SettingPanel");
        root.GameObject.AddComponent<SettingPanel>();
        UiSkin.BlackMask(root);
        BackButton(root);
        var body = UiFactory.Stretch(root, "root");
        var panel = Panel(body, "panel", new Vector2(940f, 1340f), new Vector2(0f, -30f), "Settings");

        // Rows 160 px apart, from the panel's middle upwards and downwards. The index joins a
        // height to its label here and to its control below, so a row put in the middle means
        // renumbering the rows[...] of the controls after it, and both arrays must stay the same
        // length.
        float[] rows = { 450f, 290f, 130f, -30f, -190f, -350f };
        string[] labels = { "Sound", "Effects volume", "Aim style", "Background mute", "Frame cap", "Reduced motion" };
        for (var i = 0; i < rows.Length; i++)
        {
            // Each label spans -430 to -10 across, which ends it where the widest control, the
            // volume group, begins (210 - 220 = -10). A longer text or a wider box would run into
            // the controls.
            var label = Body(panel, "label" + i, new Vector2(420f, 110f), new Vector2(-220f, rows[i]), labels[i], LabelSize, UiSkin.Body, TextAnchor.MiddleLeft);
            label.Bold = true;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            UiSkin.Fit(label, LabelSize, 34);
        }
        const float controlX = 225f;

        // Sound: a switch whose handle slides between two marks.
        var onoff = UiFactory.Rect(panel, "onoff", new Vector2(240f, 120f), new Vector2(controlX, rows[0]));
        UiSkin.Image(onoff, SettingPanel.SwitchOnSprite, UiSkin.Green, raycast: true);
        onoff.GameObject.AddComponent<Button>();
        // For this switch the marks and the handle are children of the panel, so their places
        // include controlX and the row: 285 for on and 165 for off. In the other switches they are
        // children of the track and need only 60 and -60.
        UiFactory.Rect(panel, "onPos", new Vector2(10f, 10f), new Vector2(controlX + 60f, rows[0]));
        UiFactory.Rect(panel, "offPos", new Vector2(10f, 10f), new Vector2(controlX - 60f, rows[0]));
        // Made after the track and the marks so that it is drawn on top. At 60 px from the centre
        // a 104 px handle reaches 112 of the track's 120, leaving 8 px at the end, the same as
        // above and below it.
        var handle = UiFactory.Rect(panel, "handle", new Vector2(104f, 104f), new Vector2(controlX + 60f, rows[0]));
        UiSkin.Image(handle, "UI/switch_handle", Color.White);

        // Effect volume: down, a bar with the percentage on it, up.
        var volume = UiFactory.Rect(panel, "volume", new Vector2(440f, 110f), new Vector2(210f, rows[1]));
        // Inside the 440 px group the minus button covers -212 to -128, the bar -110 to 90 and the
        // plus button 108 to 192, so there are 18 px between neighbours. Widening one part means
        // moving the others.
        Secondary(volume, "down", new Vector2(84f, 84f), new Vector2(-170f, 0f), "-");
        // Tall enough for the frame's slice borders (24 px a side).
        var bar = UiFactory.Rect(volume, "bar", new Vector2(200f, 56f), new Vector2(-10f, 0f));
        UiSkin.Image(bar, "UI/progress_frame", UiSkin.Ink);
        // Inset by 6 px a side so the frame stays visible around it. As a horizontally filled
        // image it shows the level by its fill amount, and its rect does not have to be resized.
        var fill = UiFactory.Stretch(bar, "fill", 6f, 6f, 6f, 6f);
        var fillImage = UiSkin.Image(fill, "UI/progress_fill_long", UiSkin.Green);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        Secondary(volume, "up", new Vector2(84f, 84f), new Vector2(150f, 0f), "+");
        // A sibling made after the bar and centred on the same point, so the percentage is drawn
        // over the fill.
        var value = Body(volume, "value", new Vector2(190f, 56f), new Vector2(-10f, 0f), "100%", 34, UiSkin.Body);
        value.Bold = true;
        value.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiSkin.Fit(value, 38, 28);

        Secondary(panel, "aimBtn", new Vector2(380f, 110f), new Vector2(controlX, rows[2]), "Point");

        // A switch complete in itself: marks and handle belong to the track, so it can be moved as
        // one piece. It is built in the on position, with the handle at 60.
        var mute = UiFactory.Rect(panel, "muteSwitch", new Vector2(240f, 120f), new Vector2(controlX, rows[3]));
        UiSkin.Image(mute, SettingPanel.SwitchOnSprite, UiSkin.Green, raycast: true);
        mute.GameObject.AddComponent<Button>();
        UiFactory.Rect(mute, "onPos", new Vector2(10f, 10f), new Vector2(60f, 0f));
        UiFactory.Rect(mute, "offPos", new Vector2(10f, 10f), new Vector2(-60f, 0f));
        var muteHandle = UiFactory.Rect(mute, "handle", new Vector2(104f, 104f), new Vector2(60f, 0f));
        UiSkin.Image(muteHandle, "UI/switch_handle", Color.White);

        Secondary(panel, "frameCapBtn", new Vector2(380f, 110f), new Vector2(controlX, rows[4]), "60 FPS");

        // Built off, so the track takes the off sprite and the handle starts at -60.
        SwitchControl(panel, "motionSwitch", new Vector2(controlX, rows[5]), on: false);

        // The last row's switch ends at -350 - 60 = -410 and these buttons begin at -520 + 60 =
        // -460. Another row at the 160 px step would land at -510, on top of them.
        Secondary(panel, "termsBtn", new Vector2(400f, 120f), new Vector2(-215f, -520f), "Terms");
        Secondary(panel, "privacyBtn", new Vector2(400f, 120f), new Vector2(215f, -520f), "Privacy");
        return root.GameObject;
    }

    // A sliding switch: its track is the button, the handle moves between the two marks inside it.
    private static void SwitchControl(Transform parent, string name, Vector2 at, bool on)
    {
        var track = UiFactory.Rect(parent, name, new Vector2(240f, 120f), at);
        UiSkin.Image(track, on ? SettingPanel.SwitchOnSprite : SettingPanel.SwitchOffSprite, on ? UiSkin.Green : UiSkin.Muted, raycast: true);
        track.GameObject.AddComponent<Button>();
        UiFactory.Rect(track, "onPos", new Vector2(10f, 10f), new Vector2(60f, 0f));
        UiFactory.Rect(track, "offPos", new Vector2(10f, 10f), new Vector2(-60f, 0f));
        var knob = UiFactory.Rect(track, "handle", new Vector2(104f, 104f), new Vector2(on ? 60f : -60f, 0f));
        UiSkin.Image(knob, "UI/switch_handle", Color.White);
    }

    public static GameObject BuildEvaluate()
    {
        var root = UiFactory.Stretch(null, "EvaluatePanel");
        root.GameObject.AddComponent<EvaluatePanel>();
        UiSkin.BlackMask(root);
        var body = UiFactory.Stretch(root, "root");
        // The title is left empty, as are the two texts below, because EvaluatePanel fills them
        // from TextGetter when it is set up.
        var panel = Panel(body, "panel", new Vector2(900f, 940f), Vector2.Zero, "");

        Body(panel, "5star_text", new Vector2(780f, 150f), new Vector2(0f, 250f), "", 52, UiSkin.Body).Bold = true;
        // EvaluatePanel goes through the children of this row and takes those with a Button as
        // stars, so the order they are made in is the order of the ratings, and no other button
        // belongs here.
        var stars = UiFactory.Rect(panel, "stars", new Vector2(780f, 150f), new Vector2(0f, 60f));
        for (var i = 0; i < 5; i++)
        {
            // The five centres run -312, -156, 0, 156 and 312. At 136 px wide the stars stand 20
            // px apart and reach 380 on either side, within the row's half width of 390.
            var star = UiFactory.Rect(stars, "star" + i, new Vector2(136f, 136f), new Vector2(-312f + 156f * i, 0f));
            var gray = ResLoad.GetSprite(EvaluatePanel.StarGray);
            // Image and Button sit on the same object, because the panel repaints a star through
            // the Image next to its Button. The white tint leaves the sprite's own colours as they
            // are; without a sprite the muted colour shows the star.
            var img = UiFactory.Image(star, gray, gray != null ? Color.White : UiSkin.Muted);
            img.PreserveAspect = true;
            star.GameObject.AddComponent<Button>().PressedScale = 0.9f;
        }
        Body(panel, "products_text", new Vector2(780f, 130f), new Vector2(0f, -120f), "", 42, UiSkin.Muted);
        Secondary(panel, "later_btn", new Vector2(360f, 130f), new Vector2(-200f, -320f), "Later");
        Primary(panel, "rate_btn", new Vector2(360f, 130f), new Vector2(200f, -320f), "Rate", "UI/icon_star");
        return root.GameObject;
    }

    // ---- notice layer ----

    public static GameObject BuildLoading()
    {
        var root = UiFactory.Stretch(null, "LoadingPanel");
        root.GameObject.AddComponent<LoadingPanel>();
        // The artwork fills the portrait frame; wider or taller windows see the ink colour around it.
        var under = UiFactory.Stretch(root, "letterbox", -600f, -600f, -600f, -600f);
        UiFactory.Image(under, null, LoadingPanel.LetterboxColor).RaycastTarget = true;
        var bg = UiFactory.Stretch(root, "bg");
        var art = UiSkin.Image(bg, LoadingPanel.ArtworkSprite, LoadingPanel.LetterboxColor);
        var body = UiFactory.Stretch(root, "root");
        // Only when the artwork is missing does a text logo take its place, since otherwise the
        // screen would show no title.
        if (art.Sprite == null)
        {
            var logo = UiFactory.Rect(body, "logo", new Vector2(1000f, 240f), new Vector2(0f, 360f));
            var logoText = UiSkin.Label(logo, "MARLOW", 190, Color.White);
            var gradient = logoText.GameObject.AddComponent<TextGradient>();
            gradient.TopColor = Color.FromBytes(0xFF, 0xF2, 0x9E);
            gradient.BottomColor = Color.FromBytes(0xFF, 0x8A, 0x1F);
        }

        // Bar and tip sit in the open band between the title and the field of the artwork.
        var slider = UiFactory.Rect(body, "Slider", new Vector2(620f, 68f), new Vector2(0f, 150f));
        UiSkin.Image(slider, "UI/progress_frame", UiSkin.PanelFallback);
        var fill = UiFactory.Stretch(slider, "fill", 10f, 10f, 10f, 10f);
        var fillImage = UiSkin.Image(fill, "UI/progress_fill_long", UiSkin.Primary);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // Starts empty, in step with the "0%" below, so the bar does not flash full before
        // LoadingPanel sets its first value.
        fillImage.FillAmount = 0f;
        var progress = UiFactory.Stretch(slider, "progress");
        UiSkin.Label(progress, "0%", 42, Color.White);
        var tip = Body(body, "tipText", new Vector2(560f, 180f), new Vector2(0f, 10f), "", 38, Color.White);
        var shade = tip.GameObject.AddComponent<Outline>();
        shade.EffectColor = UiSkin.Ink.WithAlpha(0.9f);
        shade.EffectDistance = new Vector2(2f, -2f);
        // Made last, so the card is drawn over the tip. It covers -490 to 110 in height: the bar,
        // whose lower edge is at 116, stays in view, while the tip, from -80 to 100, lies behind
        // the card, which is why LoadingPanel hides the tip as the card appears.
        LoadingPanel.BuildOfflineCard(body);
        return root.GameObject;
    }

    public static GameObject BuildUpdate()
    {
        var top = UiFactory.Stretch(null, "Update");
        top.GameObject.AddComponent<UpdatePanel>();
        var root = UiFactory.Stretch(top, "root");
        UiSkin.BlackMask(root);
        var panel = Panel(root, "panel", new Vector2(860f, 760f), new Vector2(0f, 40f), "New version");
        Body(panel, "update_tips", new Vector2(720f, 260f), new Vector2(0f, 90f), "", 48, UiSkin.Body);
        Green(panel, "UpdateBtn", new Vector2(520f, 140f), new Vector2(0f, -210f), "Update");
        // Two close buttons share one place and differ in name and tint, and the second is drawn
        // over the first when both are active. The names are lookup keys, so their spelling has to
        // match the code that searches for them.
        foreach (var (name, tint) in new[] { ("CancleRedBtn", Color.White), ("CancleGrayBtn", new Color(0.55f, 0.55f, 0.6f, 0.9f)) })
        {
            // In the card's corner, clear of the HUD's side buttons.
            var rt = UiFactory.Rect(panel, name, new Vector2(104f, 104f), new Vector2(320f, 300f));
            UiSkin.Image(rt, "UI/button_close", tint == Color.White ? UiSkin.Red : UiSkin.Muted, tint, raycast: true);
            rt.GameObject.AddComponent<Button>().PressedScale = 0.92f;
        }
        return top.GameObject;
    }

    public static GameObject BuildLink()
    {
        var top = UiFactory.Stretch(null, "LinkPanel");
        top.GameObject.AddComponent<LinkPanel>();
        var root = UiFactory.Stretch(top, "root");
        UiSkin.BlackMask(root);
        var panel = Panel(root, "panel", new Vector2(900f, 760f), new Vector2(0f, 40f), "Open the link");
        Body(panel, "desc_text", new Vector2(760f, 120f), new Vector2(0f, 180f), "", LabelSize, UiSkin.Body);
        // The box is 260 px high so that a long address can wrap over several lines. It runs from
        // -140 to 120, where the description above it begins, so neither can grow without moving
        // the other.
        Body(panel, "link_text", new Vector2(780f, 260f), new Vector2(0f, -10f), "", 34, UiSkin.Secondary);
        Primary(panel, "copyBtn", new Vector2(460f, 140f), new Vector2(0f, -240f), LinkPanel.CopyLabel);
        // Lies across the card's corner: its outer edges are at 464 and 394, 14 px beyond the
        // panel's 450 and 380.
        var close = UiFactory.Rect(panel, "closeBtn", new Vector2(104f, 104f), new Vector2(412f, 342f));
        UiSkin.Image(close, "UI/button_close", UiSkin.Red, Color.White, raycast: true);
        close.GameObject.AddComponent<Button>().PressedScale = 0.92f;
        return top.GameObject;
    }

    public static GameObject BuildGlobalNotice()
    {
        var top = UiFactory.Stretch(null, "GlobalNotice");
        top.GameObject.AddComponent<GlobalNoticePanel>();
        var root = UiFactory.Stretch(top, "root");
        // An empty holder for the notices, placed by NoticeLineY, so changing that constant moves
        // their resting line.
        UiFactory.Rect(root, "noticeParent", new Vector2(960f, 140f), new Vector2(0f, NoticeLineY));
        return top.GameObject;
    }

    public static GameObject BuildNoticeItem()
    {
        var item = RectTransform.Create("notice");
        item.AnchorAt(UiFactory.Center, new Vector2(960f, 150f), Vector2.Zero);
        item.GameObject.AddComponent<NoticeItem>();
        // Lets presses pass through a notice to the buttons it happens to cover.
        item.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var bg = UiFactory.Stretch(item, "bg_Img");
        UiSkin.Image(bg, "UI/notice_bg", UiSkin.Ink.WithAlpha(0.9f));
        // Insets of 48 and 16 px leave the text 864 by 118 px of the item's 960 by 150; longer
        // messages wrap within that width.
        var text = UiFactory.Stretch(item, PartNames.NoticeText, 48f, 16f, 48f, 16f);
        var t = UiSkin.Label(text, "", 44, Color.White);
        t.Bold = false;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return item.GameObject;
    }

    public static GameObject BuildGlobalLoading()
    {
        var top = UiFactory.Stretch(null, "GlobalLoading");
        top.GameObject.AddComponent<GlobalLoadingPanel>();
        // The mask is made before "root", so it lies behind the ring and does not dim it.
        // GlobalLoadingPanel turns the object at "root/ring", so the mask stays still.
        UiSkin.BlackMask(top);
        var root = UiFactory.Stretch(top, "root");
        var ring = UiFactory.Rect(root, "ring", new Vector2(200f, 200f));
        UiSkin.Image(ring, "UI/ring", UiSkin.Primary);
        return top.GameObject;
    }
}
