/*
 * Draws the aim joystick in answer to three HUD commands that InitElement registers. ShowAimRound
 * opens the panel and fixes the start point, UpdateAimRound then moves the second ring relative to
 * that point, and HideAimRound closes the panel. Finger positions go through ToPanel, so the rings
 * and the reach limit share the panel's own units whatever the screen resolution.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>The small on-screen joystick of aim style 4: a ring where the finger went down and one that follows it.</summary>
public sealed class AimStyle4Panel : UIBaseElement
{
    public const string ResourceName = "HUD/AimStyle4Panel";
    public const float RingSize = 190f;
    public const float KnobSize = 120f;

    public HUDUIModul? Mgr;
    public Image? startImg;
    public Image? currentImg;
    public RectTransform? rt;
    /// <summary>
    /// Where the finger went down, in panel units; ShowAimRound sets it and the drag offset is
    /// measured from it.
    /// </summary>
    public Vector2 startPos;
    /// <summary>The farthest the moving ring goes from the start ring, in panel units (stored with the panel).</summary>
    public float imgDis = 130f;

    private GameObject? _root;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GetComponent<HUDUIModul>();
        rt = Transform as RectTransform;
        _root = Transform.Find("root")?.GameObject;
        startImg = Transform.Find<Image>("root/startround");
        currentImg = Transform.Find<Image>("root/currentround");
        RegisterCMD(UICommands.ShowAimRound, _ => ShowAimRound());
        RegisterCMD(UICommands.HideAimRound, _ => HideAimRound());
        // A missing argument, or one that is not the bool true, counts as not dragging and
        // recentres the moving ring.
        RegisterCMD(UICommands.UpdateAimRound, args => UpdateAimRound(args.Length > 0 && args[0] is true));
        ShowRings(false);
        _root?.SetActive(false);
    }

    public void ShowAimRound()
    {
        OpenUI();
        _root?.SetActive(true);
        startPos = ToPanel(Input.MousePosition);
        if (startImg != null) startImg.RectTransform.AnchoredPosition = startPos;
        if (currentImg != null) currentImg.RectTransform.AnchoredPosition = startPos;
        ShowRings(true);
    }

    public void UpdateAimRound(bool dragging)
    {
        if (startImg == null || currentImg == null) return;
        var from = startImg.RectTransform.AnchoredPosition;
        if (!dragging)
        {
            currentImg.RectTransform.AnchoredPosition = from;
            return;
        }
        var offset = ToPanel(Input.MousePosition) - startPos;
        var r = MathF.Min(offset.Length(), imgDis);
        // Normalizing a zero vector would give NaN, so a finger that has not moved gets no
        // direction. With a reach of 130, an offset of (300, 400) has length 500 and direction
        // (0.6, 0.8), which puts the ring (78, 104) from the start.
        var dir = offset.LengthSquared() > 1e-12f ? Vector2.Normalize(offset) : Vector2.Zero;
        currentImg.RectTransform.AnchoredPosition = from + dir * r;
    }

    public void HideAimRound()
    {
        CloseUI();
        ShowRings(false);
        _root?.SetActive(false);
    }

    /// <summary>A screen pixel in the panel's own units, each fraction of the screen clamped to 0..1.</summary>
    private Vector2 ToPanel(Vector3 screen)
    {
        var size = rt?.Size ?? Vector2.Zero;
        // Max keeps a zero screen size from dividing by zero. A press at pixel 270 of a 1080 wide
        // screen gives 0.25, a quarter of the panel's width.
        var fx = Mathf.Clamp01(screen.X / Math.Max(1, Screen.Width));
        var fy = Mathf.Clamp01(screen.Y / Math.Max(1, Screen.Height));
        return new Vector2(fx * size.X, fy * size.Y);
    }

    private void ShowRings(bool on)
    {
        startImg?.GameObject.SetActive(on);
        currentImg?.GameObject.SetActive(on);
    }

    /// <summary>Builds "HUD/AimStyle4Panel": a full-screen panel whose two rings are placed from its lower-left corner.</summary>
    public static GameObject BuildPrefab()
    {
        var panel = UiFactory.Stretch(null, "AimStyle4Panel");
        panel.GameObject.AddComponent<AimStyle4Panel>();
        var root = UiFactory.Stretch(panel, "root");
        // The names here must match the paths InitElement searches. The rings hang from the
        // lower-left corner because ToPanel measures from there.
        var start = UiFactory.Rect(root, "startround", new Vector2(RingSize, RingSize), Vector2.Zero, Vector2.Zero, UiFactory.Center);
        UiFactory.Image(start, Resources.Load<Sprite>("UI/aim_ring_start"), new Color(1f, 1f, 1f, 0.75f)).RaycastTarget = false;
        var current = UiFactory.Rect(root, "currentround", new Vector2(KnobSize, KnobSize), Vector2.Zero, Vector2.Zero, UiFactory.Center);
        UiFactory.Image(current, Resources.Load<Sprite>("UI/aim_ring_current"), Color.White).RaycastTarget = false;
        return panel.GameObject;
    }
}
