/*
 * Builds the HUD's panels in code, as trees of named objects. Register hands one builder method
 * per panel to Resources. Each builder makes a parentless full-size panel, adds the component that
 * runs it and hangs the images, labels and buttons below. Panel components such as Health and
 * ComboPanel later find these children by name and path, so a renamed or moved child must be
 * changed in the component too. Children added later draw over earlier ones, so the order of the
 * calls matters as much as the positions.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The HUD panel resources: the top bar, the perfect splash and the combo splash. Sizes and places are
/// reference pixels of the 1080 x 1920 portrait canvas.
/// </summary>
public static class HudPrefabs
{
    public const string TopBarPath = "HUD/TopBar";
    public const string PerfectPanelPath = "HUD/PerfectPanel";
    public const string ComboPanelPath = "HUD/ComboPanel";

    /// <summary>
    /// The middle of the upper edge. With this anchor X counts from the middle of the canvas, -540
    /// to 540, and a negative Y goes down from the top.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    // Top bar layout: a row of counters and buttons, under it a row with the round badge and the strip of
    // withdrawal notices, inset within the bar; round buttons at the sides of the field.
    public const float BarHeight = 236f;
    public const float RowTop = -26f;
    public const float RowHeight = 96f;
    /// <summary>
    /// The first row ends at -26 - 96 = -122 and this one runs from -146 to -212, so both stay
    /// inside the 236-pixel bar.
    /// </summary>
    public const float SecondRowTop = -146f;
    public const float SecondRowHeight = 66f;
    /// <summary>
    /// X is the middle of an item, so its edges lie half a width to each side. The badge covers
    /// -516 to -296 and the notice strip -280 to 516, which leaves 16 pixels between them.
    /// </summary>
    public static readonly Vector2 RoundBadgeAt = new(-406f, SecondRowTop);
    public static readonly Vector2 RoundBadgeSize = new(220f, SecondRowHeight);
    /// <summary>
    /// The first row from left to right: coins -512 to -182, dollars -167 to 123, redeem 138 to
    /// 374, menu 402 to 506. The gaps are 15, 15 and 28 pixels, so widening one item means moving
    /// its neighbours.
    /// </summary>
    public static readonly Vector2 CoinCounterAt = new(-347f, RowTop);
    public static readonly Vector2 CoinCounterSize = new(330f, RowHeight);
    public static readonly Vector2 DollarCounterAt = new(-22f, RowTop);
    public static readonly Vector2 DollarCounterSize = new(290f, RowHeight);
    public static readonly Vector2 RedeemAt = new(256f, RowTop);
    public static readonly Vector2 RedeemSize = new(236f, RowHeight);
    /// <summary>
    /// The menu button is 8 pixels taller than the row. Starting 4 higher puts its middle at -74,
    /// level with the middle of the row.
    /// </summary>
    public static readonly Vector2 MenuAt = new(454f, RowTop + 4f);
    public static readonly Vector2 MenuSize = new(104f, 104f);
    public static readonly Vector2 NoticeAt = new(118f, SecondRowTop);
    public static readonly Vector2 NoticeSize = new(796f, SecondRowHeight);
    public const float SideButton = 150f;
    public static readonly Vector2 FruitAt = new(-448f, -346f);
    public static readonly Vector2 SpinAt = new(448f, -346f);
    public static readonly Vector2 WheelAt = new(448f, -560f);

    // Ball counter: centred between the fruit and slot buttons, under the notice strip.
    public static readonly Vector2 HealthBarAt = new(0f, -318f);
    public static readonly Vector2 HealthBarSize = new(400f, 76f);
    public static readonly Vector2 HealthTimerAt = new(0f, -392f);
    public static readonly Vector2 HealthTimerSize = new(340f, 52f);
    public const float HealthIconSize = 104f;
    public static readonly Color BallPink = Color.FromBytes(0xFF, 0x4F, 0x93);

    /// <summary>
    /// Registers the builder methods, not finished panels. The key is ResLoad.UI_PATH plus the
    /// panel's path, so a load has to ask for exactly that string.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + Health.ResourceName, BuildHealth);
        Resources.RegisterPrefab(ResLoad.UI_PATH + TopBarPath, BuildTopBar);
        Resources.RegisterPrefab(ResLoad.UI_PATH + PerfectPanelPath, BuildPerfectPanel);
        Resources.RegisterPrefab(ResLoad.UI_PATH + ComboPanelPath, BuildComboPanel);
    }

    /// <summary>
    /// These are read while the top bar is being built. Without a UIManager at that moment the
    /// fixed colours are used, and a manager that appears later does not by itself recolour
    /// counters already built.
    /// </summary>
    private static Color CoinColor => UIManager.Instance?.CoinColor ?? Color.FromBytes(0xFF, 0xC8, 0x2E);
    private static Color DollarColor => UIManager.Instance?.DollarColor ?? Color.FromBytes(0x4C, 0xD9, 0x64);

    public static GameObject BuildTopBar()
    {
        var panel = UiFactory.Stretch(null, "TopBar");
        panel.GameObject.AddComponent<TopBar>();
        var root = UiFactory.Stretch(panel, "root");

        // Created first so that it lies behind the rest. Its anchors span the full width, so a
        // width delta of 0 means as wide as the root, and it hangs down from the top edge by
        // BarHeight.
        var bg = RectTransform.Create("bg", root);
        bg.AnchorMin = new Vector2(0f, 1f);
        bg.AnchorMax = Vector2.One;
        bg.Pivot = Top;
        bg.SizeDelta = new Vector2(0f, BarHeight);
        bg.AnchoredPosition = Vector2.Zero;
        UiSkin.Image(bg, "UI/topbar_bg", UiSkin.Ink.WithAlpha(0.85f));

        Counter(root, PartNames.CoinCounter, PartNames.CoinText, "DynamicSprites/Common/coin_icon", CoinCounterAt, CoinCounterSize, CoinColor);
        Counter(root, PartNames.DollarCounter, PartNames.DollarText, "DynamicSprites/Common/dollar_icon", DollarCounterAt, DollarCounterSize, DollarColor);

        UiSkin.Button(root, "Redeem_btn", RedeemSize, RedeemAt, "UI/button_green", UiSkin.Green, "Redeem", 46, anchor: Top, pivot: Top);

        var menu = UiFactory.Rect(root, "menuBtn", MenuSize, MenuAt, Top, Top);
        UiSkin.Image(menu, "UI/icon_menu", UiSkin.Secondary, raycast: true);
        menu.GameObject.AddComponent<Button>().PressedScale = 0.92f;

        var badge = UiFactory.Rect(root, "roundBadge", RoundBadgeSize, RoundBadgeAt, Top, Top);
        UiSkin.Image(badge, "UI/counter_bg", UiSkin.Ink.WithAlpha(0.9f));
        var badgeText = UiFactory.Stretch(badge, "roundText", 8f, 4f, 8f, 4f);
        // RoundCounter is handed its label directly, so it does not depend on the label's name.
        var counter = badge.GameObject.AddComponent<RoundCounter>();
        counter.label = UiSkin.Label(badgeText, "", 38, UiSkin.Title);

        var notice = UiFactory.Rect(root, "noticebg", NoticeSize, NoticeAt, Top, Top);
        UiSkin.Image(notice, "UI/notice_bg", UiSkin.Ink.WithAlpha(0.8f), tint: Color.White.WithAlpha(0.92f));
        var group = notice.GameObject.AddComponent<CanvasGroup>();
        // The strip only shows text, so it lets presses through to whatever lies behind it.
        group.BlocksRaycasts = false;
        // The mask works together with the label's horizontal overflow: a long notice stays on one
        // line instead of wrapping, and whatever runs past the strip's 796 pixels is cut off.
        notice.GameObject.AddComponent<RectMask2D>();
        var noticeText = UiFactory.Rect(notice, "Text", new Vector2(NoticeSize.X, NoticeSize.Y));
        var t = UiSkin.Label(noticeText, "", TopBar.NoticeFontSize, Color.White);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Bold = false;

        var fruit = RoundButton(root, PartNames.FruitButton, FruitAt, "DynamicSprites/Common/fruit_icon");
        var fruitNum = UiFactory.Rect(fruit, PartNames.FruitCount, new Vector2(220f, 60f), new Vector2(0f, -96f));
        UiSkin.Label(fruitNum, "", 46, Color.White);

        var spin = RoundButton(root, "spin_btn", SpinAt, "DynamicSprites/Common/slots_icon");
        RedPoint(spin, "spinNum_text");

        BuildWheelButton(root);
        CashOutProgress.Build(root);

        // Last, so the coins flying from the blocks pass over everything else of the bar.
        var flights = UiFactory.Stretch(root, "flights");
        // The container covers the whole root but has no image of its own, so it takes no presses
        // from the buttons beneath. Only container is set here; AwardFlights.Launch returns at
        // once until its bar is set as well.
        flights.GameObject.AddComponent<AwardFlights>().container = flights;
        return panel.GameObject;
    }

    /// <summary>A counter chip: its button, the icon on its left and its number.</summary>
    internal static (Button button, Image icon, Text text) Counter(RectTransform root, string name, string textName, string icon, Vector2 at, Vector2 size, Color color)
    {
        // The image is made a raycast target because the button on the same object needs one to
        // receive presses.
        var rt = UiFactory.Rect(root, name, size, at, Top, Top);
        UiSkin.Image(rt, "UI/counter_bg", UiSkin.Ink.WithAlpha(0.9f), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.PressedScale = 0.97f;
        // The icon's name is the counter's with "background" replaced by "icon"; a name without
        // that word is passed on unchanged.
        var iconRt = UiFactory.Rect(rt, name.Replace("background", "icon"), new Vector2(84f, 84f), new Vector2(10f, 0f), new Vector2(0f, 0.5f));
        var iconImage = UiSkin.Image(iconRt, icon, color);
        // The 98 pixels on the left keep the number clear of the 84-pixel icon. With 20 on the
        // right, the coin number has 330 - 118 = 212 pixels and the dollar number 172.
        var text = UiFactory.Stretch(rt, textName, 98f, 6f, 20f, 6f);
        return (button, iconImage, UiSkin.Label(text, "", TopBar.CounterFontSize, color));
    }

    private static RectTransform RoundButton(RectTransform root, string name, Vector2 at, string icon)
    {
        var rt = UiFactory.Rect(root, name, new Vector2(SideButton, SideButton), at, Top);
        UiSkin.Image(rt, "UI/glow", UiSkin.Ink.WithAlpha(0.5f), tint: Color.White.WithAlpha(0.55f), raycast: true);
        rt.GameObject.AddComponent<Button>().PressedScale = 0.93f;
        var iconRt = UiFactory.Rect(rt, "icon", new Vector2(126f, 126f));
        UiSkin.Image(iconRt, icon, UiSkin.Primary);
        return rt;
    }

    /// <summary>
    /// Adds a red badge towards the button's upper right corner, with a blank label under the name
    /// the caller gives. Call it after the button's other children, or they will cover it.
    /// </summary>
    private static Text RedPoint(RectTransform button, string textName)
    {
        var dot = UiFactory.Rect(button, "redPoint", new Vector2(64f, 64f), new Vector2(52f, 50f));
        UiSkin.Image(dot, "UI/red_dot", UiSkin.Red);
        var text = UiFactory.Stretch(dot, textName, 0f, 2f, 0f, 0f);
        return UiSkin.Label(text, "", 38, Color.White);
    }

    private static void BuildWheelButton(RectTransform root)
    {
        var rt = UiFactory.Rect(root, "turntable_btn", new Vector2(SideButton, SideButton), WheelAt, Top);
        UiSkin.Image(rt, "UI/glow", UiSkin.Ink.WithAlpha(0.5f), tint: Color.White.WithAlpha(0.55f), raycast: true);
        rt.GameObject.AddComponent<Button>().PressedScale = 0.93f;

        // The ring is made before the disc and so lies behind it. Being 160 wide against 118, it
        // reaches 21 pixels past the disc on each side, where its radial fill can be seen.
        var progress = UiFactory.Rect(rt, "progress", new Vector2(160f, 160f));
        var ring = UiSkin.Image(progress, "UI/ring", UiSkin.Primary);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2; // from the top
        ring.FillClockwise = true;

        // Disc, hub and arrow are siblings under the button, so turning the disc leaves the other
        // two still.
        var disc = UiFactory.Rect(rt, "mainTurntable", new Vector2(118f, 118f));
        UiSkin.Image(disc, "DynamicSprites/Common/wheel_icon", UiSkin.Secondary);
        var hub = UiFactory.Rect(rt, "anchor", new Vector2(30f, 30f));
        UiSkin.Image(hub, "UI/red_dot", UiSkin.Primary);
        // The pivot sits four fifths of the way up the arrow, so any rotation swings it about a
        // point near its top and not about its middle.
        var arrow = UiFactory.Rect(rt, "arrow", new Vector2(44f, 56f), new Vector2(0f, 64f), pivot: new Vector2(0.5f, 0.8f));
        UiSkin.Image(arrow, "DynamicSprites/MainUI/Turntable/turntable_pointer", UiSkin.Red);

        var name = UiFactory.Rect(rt, "nameImg", new Vector2(176f, 54f), new Vector2(0f, -92f));
        // The name plate is part of the button: a press on it is a press of the button, not a shot.
        UiSkin.Image(name, "UI/button_primary", UiSkin.Primary, raycast: true);
        var label = UiFactory.Stretch(name, "label", 6f, 4f, 6f, 2f);
        UiSkin.Label(label, "LUCKY", 34, Color.White);

        RedPoint(rt, "freeNum_text");
    }

    /// <summary>The ball counter: the bar with its fill and count, the ball on its left, the "+" on its right, the timer under it.</summary>
    public static GameObject BuildHealth()
    {
        // Health.InitElement looks everything up under "root/", by PartNames or by the literal
        // names "Left_icon", "Right_icon" and "textbg". The names below have to stay in step with
        // it.
        var panel = UiFactory.Stretch(null, "Health");
        panel.GameObject.AddComponent<Health>();
        var root = UiFactory.Stretch(panel, "root");

        var bar = UiFactory.Rect(root, PartNames.BallBar, HealthBarSize, HealthBarAt, Top);
        UiSkin.Image(bar, "UI/progress_frame", UiSkin.Ink, tint: UiSkin.Ink.WithAlpha(0.92f), raycast: true);
        bar.GameObject.AddComponent<Button>().PressedScale = 0.97f;
        var fill = UiFactory.Stretch(bar, PartNames.BallFill, 10f, 10f, 10f, 10f);
        var fillImage = UiSkin.Image(fill, "UI/progress_fill_long", UiSkin.Primary);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // The same fill Health.FillOf gives for an empty stock, so the bar already looks right
        // before the first count arrives.
        fillImage.FillAmount = Health.FillFloor;
        var count = UiFactory.Stretch(bar, PartNames.BallCount, 40f, 4f, 40f, 4f);
        UiSkin.Label(count, "", 46, Color.White);

        // The ball and the "+" are placed half a bar's width from its middle, at X -200 and 200,
        // so they sit on the ends of the bar. They are added after it to draw on top.
        var ball = UiFactory.Rect(root, "Left_icon", new Vector2(HealthIconSize, HealthIconSize),
            HealthBarAt + new Vector2(-HealthBarSize.X / 2f, 0f), Top);
        UiSkin.Image(ball, "DynamicSprites/" + Health.BallSpritePath, BallPink);

        var add = UiFactory.Rect(root, "Right_icon", new Vector2(HealthIconSize, HealthIconSize),
            HealthBarAt + new Vector2(HealthBarSize.X / 2f, 0f), Top);
        UiSkin.Image(add, "DynamicSprites/" + Health.AddSpritePath, UiSkin.Green, raycast: true);
        // The "+" has a button of its own because Health listens to it separately from the bar.
        add.GameObject.AddComponent<Button>().PressedScale = 0.9f;

        var timerBg = UiFactory.Rect(root, "textbg", HealthTimerSize, HealthTimerAt, Top);
        UiSkin.Image(timerBg, "UI/notice_bg", UiSkin.Ink.WithAlpha(0.8f), tint: UiSkin.Ink.WithAlpha(0.75f));
        // The timer is a sibling of its background, not a child, so hiding "textbg" does not hide
        // the text; Health blanks that separately. It comes second to draw over the background and
        // is 24 pixels narrower.
        var timer = UiFactory.Rect(root, PartNames.BallTimer, HealthTimerSize - new Vector2(24f, 4f), HealthTimerAt, Top);
        var timerText = UiSkin.Label(timer, "", 34, Color.White);
        timerText.Bold = false;
        return panel.GameObject;
    }

    /// <summary>
    /// Everything hangs under "perfectObj", so hiding or scaling that one object takes the rays,
    /// the splash and the texts with it. The rays come first and lie behind the splash.
    /// </summary>
    public static GameObject BuildPerfectPanel()
    {
        var panel = UiFactory.Stretch(null, "PerfectPanel");
        panel.GameObject.AddComponent<PerfectPanel>();
        var obj = UiFactory.Rect(panel, "perfectObj", new Vector2(880f, 420f), new Vector2(0f, 120f));
        var rays = UiFactory.Rect(obj, "particleObj", new Vector2(1000f, 1000f));
        UiSkin.Image(rays, "UI/rays", Color.Clear, tint: Color.White.WithAlpha(0.8f));
        var splash = UiFactory.Rect(obj, "splashImg", new Vector2(860f, 320f));
        var splashImage = UiSkin.Image(splash, "UI/perfect_splash", Color.Clear);
        if (splashImage.Sprite != null) splashImage.PreserveAspect = true;
        else
        {
            // Without its artwork the splash still says what happened.
            var word = UiFactory.Stretch(splash, "fallbackText");
            var t = UiSkin.Label(word, "PERFECT!", 150, Color.White);
            t.GameObject.AddComponent<TextGradient>();
        }
        // Both texts start blank and differ only in height: "perfectText" lies level with the
        // splash's middle and "perfectRatioText" 170 pixels lower, which clears the 160-pixel
        // boxes.
        foreach (var name in new[] { "perfectText", "perfectRatioText" })
        {
            var rt = UiFactory.Rect(obj, name, new Vector2(900f, 160f), new Vector2(0f, name == "perfectText" ? 0f : -170f));
            UiSkin.Label(rt, "", 120, Color.White);
            rt.GameObject.AddComponent<TextGradient>();
        }
        return panel.GameObject;
    }

    /// <summary>
    /// The children must stay under "comboSplash" with these names, since ComboPanel.InitElement
    /// finds them by that path. It also colours a gradient only on a text that has a TextGradient,
    /// which is why each one gets the component here.
    /// </summary>
    public static GameObject BuildComboPanel()
    {
        var panel = UiFactory.Stretch(null, "ComboPanel");
        panel.GameObject.AddComponent<ComboPanel>();
        // A warm glow behind "COMBO" and the count, which the texts spell out themselves.
        var splash = UiFactory.Rect(panel, "comboSplash", new Vector2(640f, 260f), new Vector2(0f, 430f));
        UiSkin.Image(splash, "UI/glow", Color.Clear, tint: Color.FromBytes(0xFF, 0xC8, 0x2E, 0xB0));
        var combo = UiFactory.Rect(splash, "comboText", new Vector2(380f, 130f), new Vector2(-120f, 14f));
        var comboText = UiSkin.Label(combo, "COMBO ", 84, Color.White, TextAnchor.MiddleRight);
        // The label still holds the word while it is fitted between sizes 84 and 60, and is
        // cleared only afterwards so that the panel starts blank.
        UiSkin.Fit(comboText, 84, 60);
        comboText.Content = "";
        combo.GameObject.AddComponent<TextGradient>();
        // The count is a text of its own, so ComboPanel can pop it without scaling the word. The
        // word is aligned right and the count left, so they meet at the same place however many
        // digits the count has.
        var count = UiFactory.Rect(splash, "comboCountText", new Vector2(200f, 150f), new Vector2(190f, 14f));
        UiSkin.Label(count, "", 120, Color.White, TextAnchor.MiddleLeft);
        count.GameObject.AddComponent<TextGradient>();
        var ratio = UiFactory.Rect(splash, "comboRatioText", new Vector2(400f, 70f), new Vector2(0f, -84f));
        UiSkin.Label(ratio, "", 56, Color.White);
        ratio.GameObject.AddComponent<TextGradient>();
        return panel.GameObject;
    }
}
