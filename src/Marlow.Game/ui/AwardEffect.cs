using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The "+amount" pop-up that rises over a paying block, then fades and goes back to the pool. The blocks
/// of one shot share it: while a pop-up of the same currency is still up, a new pay is added to it (the
/// shot's running total, outlined, a little bigger with every block) instead of opening another one over
/// the neighbouring block, and a pop-up of the other currency stands on top of it, never across it.
/// </summary>
public sealed class AwardEffect : Component
{
    public const string ResourceName = "AwardEffect";
    // Scene values of the pop-up's motion.
    /// <summary>How far the pop-up rises in the layer's units, from where it was placed over its block.</summary>
    public const float RiseByLocalY = 15f;
    public const float RiseSeconds = 0.5f;
    public const float HoldSeconds = 0.5f;
    public const float FadeSeconds = 0.3f;
    /// <summary>Each block added to a pop-up makes it this much bigger, up to <see cref="MaxScale"/>.</summary>
    public const float GrowPerBlock = 0.1f;
    public const float MaxScale = 1.6f;
    public const float AddPunch = 0.25f;
    public const float AddPunchSeconds = 0.2f;
    /// <summary>The pop-up's height in its own units, by which a second one is stacked over the first.</summary>
    public const float StackHeight = 120f;
    private const int CoinBlockType = 1;

    public CanvasGroup? cg;
    public Image? iconImg;
    public Text? awardText;
    public TextGradient? textGradient;
    public Outline? textOutline;

    private Sequence? _show;
    private Tween? _punch;
    private float _restY;
    // The list of pop-ups on screen this one belongs to while it shows (its layer's).
    private List<AwardEffect>? _live;

    /// <summary>The shot's total in this pop-up, and how many blocks it holds.</summary>
    public double Total { get; private set; }
    public int MergedCount { get; private set; }
    public bool CoinAward { get; private set; }
    /// <summary>Still taking pays: not yet fading out.</summary>
    public bool Open { get; private set; }

    /// <summary>
    /// Shows a block's pay: added to the open pop-up of its currency among live (the layer's pop-ups on
    /// screen, oldest first), or in a new one from take, placed over the block or over the other
    /// currency's open pop-up.
    /// </summary>
    public static AwardEffect? ShowFor(IAwardPayer block, Func<AwardEffect?> take, List<AwardEffect> live)
    {
        live.RemoveAll(e => e.IsDestroyed || !e.GameObject.ActiveInHierarchy);
        var coin = block.IsCoinAward;
        var open = live.LastOrDefault(e => e.Open && e.CoinAward == coin);
        if (open != null)
        {
            open.Add(block.AwardValue);
            return open;
        }
        var effect = take();
        if (effect == null) return null;
        effect.Transform.Position = block.AwardPosition;
        var below = live.LastOrDefault(e => e.Open && e != effect);
        effect.Begin(block.AwardValue, coin, block.AwardBlockType, live);
        if (below != null) effect.Transform.Position = below.Transform.Position + below.Transform.Up * (StackHeight * below.Transform.LossyScale.Y);
        return effect;
    }

    /// <summary>One pay alone, as the world layer places it: the text as given.</summary>
    public void ShowOn(string award, int blockType)
    {
        LookUpParts();
        Dress(blockType == CoinBlockType);
        if (awardText != null) awardText.Content = "+" + award;
        PlaceIcon();
        Run();
    }

    private void Begin(double value, bool coin, int blockType, List<AwardEffect> live)
    {
        LookUpParts();
        Total = value;
        MergedCount = 1;
        CoinAward = coin;
        Dress(blockType == CoinBlockType);
        ShowTotal();
        Run();
        _live = live;
        if (!live.Contains(this)) live.Add(this);
    }

    private void Add(double value)
    {
        Total += value;
        MergedCount++;
        ShowTotal();
        var scale = MathF.Min(MaxScale, 1f + GrowPerBlock * (MergedCount - 1));
        _punch?.Kill();
        Transform.LocalScale = new Vector3(scale);
        _punch = Transform.DOPunchScale(new Vector3(AddPunch), AddPunchSeconds, 6, 0.5f).SetTarget(this);
        // The rise goes on, and the hold starts again: the total stays up while the shot keeps paying.
        _show?.Kill();
        var risen = Mathf.Clamp01((Transform.LocalPosition.Y - _restY) / RiseByLocalY);
        _show = Tweens.Sequence()
            .Append(Transform.DOLocalMoveY(_restY + RiseByLocalY, RiseSeconds * (1f - risen)))
            .AppendInterval(HoldSeconds)
            .AppendCallback(() => Open = false)
            .Append(Fade())
            .AppendCallback(Recycle)
            .SetTarget(this);
    }

    private void ShowTotal()
    {
        if (awardText == null) return;
        awardText.Content = "+" + (CoinAward
            ? Total.ToString("N0", CultureInfo.CurrentCulture)
            : HudNumbers.Dollars(Economy.ExactMoney.Of(Total)));
        PlaceIcon();
    }

    // The icon stands just left of the number, however long it has grown.
    private void PlaceIcon()
    {
        if (iconImg?.Transform is RectTransform icon && awardText != null) PrizeIcon.PlaceLeftOf(icon, awardText);
    }

    private void Dress(bool coinColours)
    {
        var mgr = UIManager.Instance;
        if (cg != null) cg.Alpha = 1f;
        // Every amount says what it is: the coin or the dollar beside the number.
        if (iconImg != null)
        {
            iconImg.Sprite = SpriteGetter.GetSprite(coinColours ? PrizeIcon.Coin : PrizeIcon.Dollar) ?? iconImg.Sprite;
            iconImg.GameObject.SetActive(iconImg.Sprite != null);
        }
        Transform.LocalScale = Vector3.One;
        if (awardText != null && mgr != null)
        {
            awardText.Color = coinColours ? mgr.CoinColor : mgr.DollarColor;
            if (textGradient != null)
            {
                textGradient.TopColor = coinColours ? mgr.coinAwardEffectTopColor : mgr.dollarAwardEffectTopColor;
                textGradient.BottomColor = coinColours ? mgr.coinAwardEffectBottomColor : mgr.dollarAwardEffectBottomColor;
            }
            if (textOutline != null) textOutline.EffectColor = mgr.outLineColor;
        }
        if (Camera.Main is { } cam) Transform.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);
    }

    private void Run()
    {
        Open = true;
        _restY = Transform.LocalPosition.Y;
        _punch?.Kill();
        _show?.Kill();
        _show = Tweens.Sequence()
            // Relative: the world layer's origin is not under the block, so an absolute height would sink the pop-up.
            .Append(Transform.DOLocalMoveY(RiseByLocalY, RiseSeconds).SetRelative())
            .AppendInterval(HoldSeconds)
            .AppendCallback(() => Open = false)
            .Append(Fade())
            .AppendCallback(Recycle)
            .SetTarget(this);
    }

    private Tween Fade() => Tweens.To(() => cg?.Alpha ?? 1f, a => { if (cg != null) cg.Alpha = a; }, 0f, FadeSeconds);

    private void Recycle()
    {
        Open = false;
        _live?.Remove(this);
        _live = null;
        UIManager.Instance?.RecyclePrefab(this);
    }

    private void LookUpParts()
    {
        cg ??= GetComponent<CanvasGroup>();
        iconImg ??= Transform.Find<Image>("iconImg");
        awardText ??= Transform.Find<Text>("awardText");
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
        UiFactory.Image(icon, SpriteGetter.GetSprite(PrizeIcon.Coin)).RaycastTarget = false;
        var text = UiFactory.Rect(root, "awardText", new Vector2(360f, 110f));
        UiFactory.Text(text, "", 64, Color.White);
        text.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(3f, -3f);
        text.GameObject.AddComponent<TextGradient>();
        return root.GameObject;
    }
}
