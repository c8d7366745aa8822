using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Newbie;

/// <summary>
/// The two panels of the first-time experience: the welcome panel on the HUD ("HUD/FresherNotice", in
/// reference pixels of the 1080 x 1920 canvas) and the aiming hint on the world layer
/// ("WorldUI/OperationHint", in the world layer's units, 0.02 world units each).
/// </summary>
public static class NewbiePrefabs
{
    public const string FresherPath = "HUD/FresherNotice";
    public const string OperationHintPath = "WorldUI/OperationHint";
    public const string LessonGoalPath = "HUD/LessonGoal";

    // The lesson's goal: under the ball counter and its timer, between the fruit and wheel buttons.
    public static readonly Vector2 LessonGoalAt = new(0f, -480f);
    public static readonly Vector2 LessonGoalSize = new(640f, 104f);

    // The welcome card.
    public static readonly Vector2 CardSize = new(900f, 1000f);
    public static readonly Vector2 CardAt = new(0f, 70f);
    public const float RowHeight = 190f;
    public const int RowTextSize = 42;
    public static readonly Vector2 ClickAnywhereAt = new(0f, -560f);

    // The aiming hint, centred on the ball's start: the track is an arc around the ball, short of the
    // first row of blocks, and the hand's fingertip runs along it. The track picture draws its arc at
    // this share of its half width.
    public static readonly Vector3 HintOffset = Vector3.Zero;
    public const float TrackRadius = 120f;
    public const float TrackHalfAngle = 35f;
    public const float TrackArcShare = 100f / 128f;
    public static readonly Vector2 HandSize = new(124f, 124f);
    /// <summary>The fingertip in the hand picture, as a share of its size from the bottom left.</summary>
    public static readonly Vector2 HandFingertip = new(0.2f, 0.9f);
    public static readonly Vector2 TouchPointSize = new(40f, 40f);
    public const int HintTextSize = 21;
    public static readonly Vector2 HintTextSize2D = new(560f, 44f);
    /// <summary>The text's background reaches this much beyond the line, across and up and down.</summary>
    public static readonly Vector2 HintTextPadding = new(44f, 12f);
    /// <summary>The text sits behind the ball, on the start strip, so it covers no block and not the gate: lower with the hand.</summary>
    public static readonly Vector2 Pos1 = new(0f, -96f);
    public static readonly Vector2 Pos2 = new(0f, -80f);

    // The hand's swipe: press, sweep to one end, to the other, back, lift, rest; seconds.
    public const float PressSeconds = 0.18f;
    public const float SwipeSeconds = 1.7f;
    public const float RestSeconds = 0.55f;
    /// <summary>How much larger the hand is while lifted than while pressing.</summary>
    public const float HandLiftScale = 0.12f;

    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + FresherPath, BuildFresher);
        Resources.RegisterPrefab(ResLoad.UI_PATH + OperationHintPath, BuildOperationHint);
        Resources.RegisterPrefab(ResLoad.UI_PATH + LessonGoalPath, BuildLessonGoal);
    }

    public static GameObject BuildLessonGoal()
    {
        var panel = UiFactory.Stretch(null, "LessonGoal");
        panel.GameObject.AddComponent<LessonGoal>();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var top = new Vector2(0.5f, 1f);
        var root = UiFactory.Rect(panel, "root", LessonGoalSize, LessonGoalAt, top, top);
        UiSkin.Image(root, "UI/notice_bg", UiSkin.Ink.WithAlpha(0.85f), tint: UiSkin.Ink.WithAlpha(0.8f));
        var goal = UiFactory.Rect(root, "goal_text", new Vector2(LessonGoalSize.X - 40f, 52f), new Vector2(0f, 20f));
        UiSkin.Fit(UiSkin.Label(goal, "", 40, Color.White), 40, 28);
        var tries = UiFactory.Rect(root, "tries_text", new Vector2(LessonGoalSize.X - 40f, 38f), new Vector2(0f, -28f));
        var t = UiSkin.Label(tries, "", 30, Color.White.WithAlpha(0.85f));
        t.Bold = false;
        return panel.GameObject;
    }

    /// <summary>The point of the track at an angle (degrees, clockwise from straight ahead of the ball).</summary>
    public static Vector2 TrackPoint(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        return new Vector2(sin, cos) * TrackRadius;
    }

    public static GameObject BuildFresher()
    {
        var top = UiFactory.Stretch(null, "FresherNotice");
        top.GameObject.AddComponent<FresherChecker>();
        var mask = UiSkin.BlackMask(top);
        // The mask is the close button; it keeps the dim's colour while it waits to be clickable.
        var close = mask.GameObject.AddComponent<Button>();
        close.Transition = ButtonTransition.None;

        var root = UiFactory.Stretch(top, "root");
        var card = MenuPrefabs.Panel(root, "panel", CardSize, CardAt, "Welcome!");
        // Taps go through the card to the mask: anywhere closes.
        card.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var rows = new (string icon, string text)[]
        {
            ("DynamicSprites/Common/ball_icon", "Drag to aim the ball, let go to shoot."),
            ("DynamicSprites/Common/coin_icon", "Coin blocks pay coins, dollar blocks pay dollars."),
            ("DynamicSprites/Common/dollar_icon", "Collect dollars and cash them out in Redeem."),
            ("UI/icon_star", "Break every coin and dollar block in one shot: PERFECT!"),
        };
        var y = RowHeight * 1.5f - 40f;
        for (var i = 0; i < rows.Length; i++, y -= RowHeight)
        {
            var icon = UiFactory.Rect(card, "icon" + i, new Vector2(128f, 128f), new Vector2(-320f, y));
            UiSkin.Image(icon, rows[i].icon, UiSkin.Primary);
            var line = MenuPrefabs.Body(card, "line" + i, new Vector2(600f, RowHeight - 20f), new Vector2(70f, y), rows[i].text,
                RowTextSize, UiSkin.Body, TextAnchor.MiddleLeft);
            line.Bold = i == rows.Length - 1;
        }

        var tap = UiFactory.Rect(root, "clickAnywhere_Text", new Vector2(900f, 90f), ClickAnywhereAt);
        UiSkin.Label(tap, "", 48, Color.White);
        return top.GameObject;
    }

    public static GameObject BuildOperationHint()
    {
        var panel = UiFactory.Rect(null, "OperationHint", new Vector2(2f * TrackRadius + 400f, 2f * TrackRadius + 400f));
        panel.GameObject.AddComponent<OperationHint>();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var root = UiFactory.Stretch(panel, "root");

        var trackSide = 2f * TrackRadius / TrackArcShare;
        var track = UiFactory.Rect(root, "Track_Img", new Vector2(trackSide, trackSide));
        UiSkin.Image(track, "UI/aim_track", Color.White.WithAlpha(0.6f));

        var handObj = UiFactory.Stretch(root, "HandObj");
        var bg = UiFactory.Rect(handObj, "textbg", HintTextSize2D + HintTextPadding);
        UiSkin.Image(bg, "UI/notice_bg", UiSkin.Ink.WithAlpha(0.8f), tint: Color.White.WithAlpha(0.9f));
        var text = UiFactory.Rect(handObj, "Text", HintTextSize2D);
        var label = UiSkin.Label(text, "", HintTextSize, Color.White);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var point = UiFactory.Rect(handObj, "RedPoint_Img", TouchPointSize, TrackPoint(0f));
        UiSkin.Image(point, "UI/touch_point", UiSkin.Red);
        var hand = UiFactory.Rect(handObj, "Hand_Img_Anim", HandSize, TrackPoint(0f), pivot: HandFingertip);
        UiSkin.Image(hand, "UI/hand", Color.FromBytes(0xFF, 0xD3, 0xB0));

        UiFactory.Rect(handObj, "pos1", Vector2.One, Pos1);
        UiFactory.Rect(handObj, "pos2", Vector2.One, Pos2);
        return panel.GameObject;
    }
}
