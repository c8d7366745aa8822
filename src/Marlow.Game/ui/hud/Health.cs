using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Health;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The HUD's ball counter: a bar filled by the stock with "n/max" on it, the time to the next ball under
/// it, and a pulsing "+" when the stock is empty and a video can refill it. The bar and the "+" both
/// lead to the out-of-balls handling (the offer of a video, or the notice that none is left).
/// </summary>
public sealed class Health : UIBaseElement
{
    public const string ResourceName = "HUD/Health";
    public const string AddSpritePath = "HUD/health_add_button";
    public const string BallSpritePath = "Common/ball_icon";
    /// <summary>The bar never looks quite empty: an empty stock still shows this much of it.</summary>
    public const float FillFloor = 0.1f;
    // The "+" pulse: a punch of its scale, played twice, then a pause, forever.
    public const float PulsePunch = 0.4f;
    public const float PulseSeconds = 0.2f;
    public const int PulseVibrato = 10;
    public const float PulseElasticity = 1f;
    public const int PulsesPerRound = 2;
    public const float PulsePauseSeconds = 3f;

    public HUDUIModul? Mgr;
    public Image? fill_fill, left_icon, right_icon, textbg;
    public Text? fill_text, recover_text;
    public Button? add_btn, add_btn2;
    public Sprite? _addSprite, _ballSprite;
    public Sequence? _addAnim;

    private int _count = int.MinValue, _max = int.MinValue;
    private bool _pulseStarted;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<HUDUIModul>();
        fill_fill = Transform.Find<Image>("root/" + PartNames.BallFillPath);
        fill_text = Transform.Find<Text>("root/" + PartNames.BallCountPath);
        recover_text = Transform.Find<Text>("root/" + PartNames.BallTimer);
        left_icon = Transform.Find<Image>("root/Left_icon");
        right_icon = Transform.Find<Image>("root/Right_icon");
        textbg = Transform.Find<Image>("root/textbg");
        add_btn = Transform.Find<Button>("root/" + PartNames.BallBar);
        add_btn2 = Transform.Find<Button>("root/Right_icon");
        _addSprite = ResLoad.GetSprite(AddSpritePath);
        _ballSprite = ResLoad.GetSprite(BallSpritePath);
        if (left_icon != null && _ballSprite != null) left_icon.Sprite = _ballSprite;
        if (right_icon != null && _addSprite != null) right_icon.Sprite = _addSprite;
        right_icon?.GameObject.SetActive(false);
        textbg?.GameObject.SetActive(false);
        if (fill_text != null) fill_text.Content = "";
        if (recover_text != null) recover_text.Content = "";
        add_btn?.OnClick.AddListener(OutOfBalls);
        add_btn2?.OnClick.AddListener(OutOfBalls);
        RegisterCMD(UICommands.SetHealthRecoverTime, SetRecoverText);
        RegisterCMD(UICommands.SetHealthCount, SetHealthCount);
    }

    private static void OutOfBalls() => GameManager.Instance?.HandleNoHealthEvent();

    /// <summary>[stock, maximum]: the bar's fill and its "n/max" text.</summary>
    public void SetHealthCount(object[] args)
    {
        var cur = UiArgs.Int(args, 0);
        var max = UiArgs.Int(args, 1);
        if (cur == _count && max == _max) return;
        _count = cur;
        _max = max;
        if (fill_fill != null) fill_fill.FillAmount = FillOf(cur, max);
        if (fill_text != null) fill_text.Content = cur.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>0.1 + 0.9 × the stock's share of the maximum, held between 0 and 1; an unknown maximum counts as empty.</summary>
    public static float FillOf(int cur, int max) => FillFloor + (1f - FillFloor) * (max > 0 ? Mathf.Clamp01(cur / (float)max) : 0f);

    /// <summary>[text]: the time to the next ball, on its background unless empty; the "+" shows while a video can refill an empty stock.</summary>
    public void SetRecoverText(object[] args)
    {
        var text = UiArgs.Text(args, 0);
        if (recover_text != null && recover_text.Content != text) recover_text.Content = text;
        textbg?.GameObject.SetActive(text.Length > 0);
        var stock = HealthHandler.Instance;
        var offer = stock != null && stock.curHealth <= 0 && stock.healthData.opportunity_ad_healthy > 0;
        if (right_icon == null) return;
        right_icon.GameObject.SetActive(offer);
        if (!offer || _pulseStarted) return;
        _pulseStarted = true;
        // Reduced motion keeps the "+" still; it is shown all the same.
        if (!PlayerOptions.ReducedMotion) StartPulse(right_icon.Transform);
    }

    private void StartPulse(Transform icon)
    {
        var seq = Tweens.Sequence();
        for (var i = 0; i < PulsesPerRound; i++)
            seq.Append(icon.DOPunchScale(new Vector3(PulsePunch), PulseSeconds, PulseVibrato, PulseElasticity));
        _addAnim = seq.AppendInterval(PulsePauseSeconds).SetLoops(-1).SetTarget(this);
    }
}
