using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>
/// The slim line under the top bar that shows the player's way to the first cash-out card: a bar that
/// fills as dollars land on the counter and its words ("$3.52 / $20 to cash out"). It appears once the
/// server's cards are known, follows the dollar counter as it counts, and a press opens the redeem screen.
/// </summary>
public sealed class CashOutProgress : Component
{
    // Scene values: where the line stands (top-anchored, under the bar), its size and its text.
    public static readonly Vector2 At = new(0f, -238f);
    public static readonly Vector2 Size = new(620f, 44f);
    public const int FontSize = 30;
    public const float FadeSeconds = 0.3f;

    public Image? fill;
    public Text? label;
    public CanvasGroup? group;

    private CashOutGoal? _goal;
    private decimal? _shownDollars;
    private Tween? _fade;

    /// <summary>The goal shown, once the cards have come.</summary>
    public CashOutGoal? Goal => _goal;

    /// <summary>Builds the line under the top bar's root, hidden until the cards are known.</summary>
    public static CashOutProgress Build(RectTransform root)
    {
        var top = new Vector2(0.5f, 1f);
        var rt = UiFactory.Rect(root, "cashOutProgress", Size, At, top, top);
        UiSkin.Image(rt, "UI/progress_frame", UiSkin.Ink, tint: UiSkin.Ink.WithAlpha(0.85f), raycast: true);
        rt.GameObject.AddComponent<Button>().PressedScale = 0.97f;
        var fillRt = UiFactory.Stretch(rt, "fill", 6f, 6f, 6f, 6f);
        var fillImage = UiSkin.Image(fillRt, "UI/progress_fill_long", UiSkin.Green, tint: UiSkin.Green);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var text = UiFactory.Stretch(rt, "text", 16f, 2f, 16f, 2f);
        var progress = rt.GameObject.AddComponent<CashOutProgress>();
        progress.fill = fillImage;
        progress.label = UiSkin.Label(text, "", FontSize, Color.White);
        progress.group = rt.GameObject.AddComponent<CanvasGroup>();
        progress.group.Alpha = 0f;
        progress.group.BlocksRaycasts = false;
        rt.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenCashOut_Dollar));
        return progress;
    }

    protected override void Update()
    {
        if (_goal == null)
        {
            var cards = UIManager.Instance?.mainUI?.redeemPanel?.redeemData?.cashListConfig;
            if (cards == null || (_goal = CashOutGoal.First(cards)) == null) return;
            Appear();
        }
        var dollars = UIManager.Instance?.hud?.topBar?.DollarsShown ?? 0m;
        if (dollars == _shownDollars) return;
        _shownDollars = dollars;
        if (fill != null) fill.FillAmount = _goal.Share(dollars);
        if (label != null) label.Content = _goal.Line(dollars);
    }

    private void Appear()
    {
        if (group == null) return;
        group.BlocksRaycasts = true;
        _fade?.Kill();
        _fade = group.DOFade(1f, FadeSeconds).SetTarget(this);
    }
}
