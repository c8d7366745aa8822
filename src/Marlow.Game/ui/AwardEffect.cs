using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>The small "+amount" pop-up that rises over a paying block, then fades and goes back to the pool.</summary>
public sealed class AwardEffect : Component
{
    public const string ResourceName = "AwardEffect";
    // Scene values of the pop-up's motion.
    /// <summary>How far the pop-up rises in the layer's units, from where it was placed over its block.</summary>
    public const float RiseByLocalY = 15f;
    public const float RiseSeconds = 0.5f;
    public const float HoldSeconds = 0.5f;
    public const float FadeSeconds = 0.3f;
    private const int CoinBlockType = 1;

    public CanvasGroup? cg;
    public Image? iconImg;
    public Text? awardText;
    public TextGradient? textGradient;
    public Outline? textOutline;

    private Sequence? _show;

    public void ShowOn(string award, int blockType)
    {
        LookUpParts();
        var mgr = UIManager.Instance;
        if (cg != null) cg.Alpha = 1f;
        iconImg?.GameObject.SetActive(false);
        if (awardText != null)
        {
            awardText.Content = "+" + award;
            if (mgr != null)
            {
                var coin = blockType == CoinBlockType;
                awardText.Color = coin ? mgr.CoinColor : mgr.DollarColor;
                if (textGradient != null)
                {
                    textGradient.TopColor = coin ? mgr.coinAwardEffectTopColor : mgr.dollarAwardEffectTopColor;
                    textGradient.BottomColor = coin ? mgr.coinAwardEffectBottomColor : mgr.dollarAwardEffectBottomColor;
                }
                if (textOutline != null) textOutline.EffectColor = mgr.outLineColor;
            }
        }
        if (Camera.Main is { } cam) Transform.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);

        _show?.Kill();
        _show = DOTween.Sequence()
            // Relative: the world layer's origin is not under the block, so an absolute height would sink the pop-up.
            .Append(Transform.DOLocalMoveY(RiseByLocalY, RiseSeconds).SetRelative())
            .AppendInterval(HoldSeconds)
            .Append(DOTween.To(() => cg?.Alpha ?? 1f, a => { if (cg != null) cg.Alpha = a; }, 0f, FadeSeconds))
            .AppendCallback(() => UIManager.Instance?.RecyclePrefab(this))
            .SetTarget(this);
    }

    private void LookUpParts()
    {
        cg ??= GetComponent<CanvasGroup>();
        iconImg ??= Transform.Find("iconImg")?.GameObject.GetComponent<Image>();
        awardText ??= Transform.Find("awardText")?.GameObject.GetComponent<Text>();
        textGradient ??= awardText?.GameObject.GetComponent<TextGradient>();
        textOutline ??= awardText?.GameObject.GetComponent<Outline>();
    }

    /// <summary>Builds the "AwardEffect" UI resource: an icon and an outlined, gradient text.</summary>
    public static GameObject BuildPrefab()
    {
        var root = RectTransform.Create(ResourceName);
        root.AnchorAt(UiFactory.Center, new Vector2(360f, 110f), Vector2.Zero);
        root.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        root.GameObject.AddComponent<AwardEffect>();
        var icon = UiFactory.Rect(root, "iconImg", new Vector2(80f, 80f), new Vector2(-130f, 0f));
        UiFactory.Image(icon, SpriteGetter.GetSprite("Common/coin")).RaycastTarget = false;
        var text = UiFactory.Rect(root, "awardText", new Vector2(360f, 110f));
        UiFactory.Text(text, "", 64, Color.White);
        text.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(3f, -3f);
        text.GameObject.AddComponent<TextGradient>();
        return root.GameObject;
    }
}
