using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Turntable;

/// <summary>
/// The wheel panel and its sector label, in reference pixels of the 1080 x 1920 canvas: a dim over the
/// field, a title, the disc with a slowly turning glow behind it, the pointer over the disc's top, the
/// tip line and the turn button under it, and the close button at the top right.
/// </summary>
public static class TurntablePrefabs
{
    public const float DiscSize = 920f;
    /// <summary>How much of the screen's top the panel hides, down to below its close button.</summary>
    public const float HudCoverHeight = 520f;
    public static readonly Vector2 DiscAt = new(0f, 130f);
    /// <summary>Where a sector's label sits on its centre line, from the disc's centre: the picture, then the amount.</summary>
    public const float IconRadius = 218f;
    public const float IconSize = 124f;
    public const float TextRadius = 334f;
    public static readonly Vector2 TextBox = new(230f, 76f);

    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + TurntablePanel.ResourceName, BuildPanel);
        Resources.RegisterPrefab(ResLoad.UI_PATH + TurntablePanel.ViewTemplate, BuildView);
    }

    public static GameObject BuildPanel()
    {
        var top = UiFactory.Stretch(null, "Turntable");
        top.GameObject.AddComponent<TurntablePanel>();
        UiSkin.BlackMask(top);
        // The title and the close button stand where the HUD's bar and ball counter are: the panel hides them.
        UiSkin.HudCover(top, HudCoverHeight);

        var root = UiFactory.Stretch(top, "root");
        var title = UiFactory.Rect(root, "title", new Vector2(900f, 140f), new Vector2(0f, DiscAt.Y + DiscSize / 2f + 130f));
        var titleText = UiSkin.Label(title, "", 88, Color.White);
        var gradient = titleText.GameObject.AddComponent<TextGradient>();
        gradient.TopColor = Color.FromBytes(0xFF, 0xF6, 0xB0);
        gradient.BottomColor = Color.FromBytes(0xFF, 0x8A, 0x1F);

        var back = UiFactory.Rect(root, "back", new Vector2(DiscSize * 1.35f, DiscSize * 1.35f), DiscAt);
        UiSkin.Image(back, "UI/rays", Color.Clear, tint: Color.FromBytes(0xFF, 0xE0, 0x8A, 0x90));
        var disc = UiFactory.Rect(root, "panel", new Vector2(DiscSize, DiscSize), DiscAt);
        var discImage = UiSkin.Image(disc, ResLoad.UI_DYNAMICSPRITES_PATH + TurntablePanel.PerfectDiscSprite, UiSkin.Primary);
        discImage.PreserveAspect = true;

        // The pointer's tip reaches a little into the sectors from above the rim.
        var pointer = UiFactory.Rect(root, "pointer", new Vector2(112f, 140f), DiscAt + new Vector2(0f, DiscSize / 2f - 10f));
        UiSkin.Image(pointer, ResLoad.UI_DYNAMICSPRITES_PATH + "MainUI/Turntable/turntable_pointer", UiSkin.Red).PreserveAspect = true;

        // The tip stands clear of the line where notices come to rest, so a notice never hides it.
        var tips = UiFactory.Rect(root, "tips", new Vector2(900f, 80f), new Vector2(0f, DiscAt.Y - DiscSize / 2f - 135f));
        var tipsText = UiSkin.Label(tips, "", 42, Color.White);
        tipsText.Bold = false;
        tipsText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var turn = UiFactory.Rect(root, "turnBtn", new Vector2(480f, 176f), new Vector2(0f, DiscAt.Y - DiscSize / 2f - 300f));
        var hit = UiFactory.Image(turn, null, Color.Clear);
        hit.RaycastTarget = true;
        var img = UiFactory.Stretch(turn, "btnimg");
        var btnImage = UiSkin.Image(img, ResLoad.UI_DYNAMICSPRITES_PATH + TurntablePanel.FreeSprite, UiSkin.Green);
        btnImage.PreserveAspect = true;
        var button = turn.GameObject.AddComponent<Button>();
        button.TargetGraphic = btnImage;
        button.PressedScale = 0.95f;

        var bgRoot = UiFactory.Stretch(top, "bgRoot");
        var close = UiFactory.Rect(bgRoot, "closeBtn", new Vector2(112f, 112f), new Vector2(DiscSize / 2f - 20f, DiscAt.Y + DiscSize / 2f + 40f));
        UiSkin.Image(close, "UI/button_close", UiSkin.Red, raycast: true);
        close.GameObject.AddComponent<Button>().PressedScale = 0.92f;
        return top.GameObject;
    }

    /// <summary>One sector's label: it turns about the disc's centre, its picture and amount on the sector's centre line.</summary>
    public static GameObject BuildView()
    {
        var rt = RectTransform.Create("TurntableView");
        rt.AnchorAt(UiFactory.Center, new Vector2(TextBox.X, DiscSize), Vector2.Zero);
        rt.GameObject.AddComponent<TurntableView>();
        var icon = UiFactory.Rect(rt, "icon", new Vector2(IconSize, IconSize), new Vector2(0f, IconRadius));
        UiFactory.Image(icon, null).PreserveAspect = true;
        var text = UiFactory.Rect(rt, "text", TextBox, new Vector2(0f, TextRadius));
        var label = UiSkin.Label(text, "", TurntableView.TextSize, Color.White);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return rt.GameObject;
    }
}
