using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The bar over the field: coin and dollar counters, the fruit count, the slot keys on the spin button,
/// the prize-wheel entrance with its progress ring, the menu and redeem buttons, and the scrolling strip
/// of withdrawal notices. It only shows what the commands tell it.
/// </summary>
public sealed class TopBar : UIBaseElement
{
    public const int FruitKinds = 25;
    /// <summary>The notice's text size, to fit the strip inset in the bar's second row.</summary>
    public const int NoticeFontSize = 40;
    /// <summary>The counters' text size, shrunk to fit long numbers down to the smaller one.</summary>
    public const int CounterFontSize = 50;
    public const int CounterFontSizeSmallest = 30;
    public const float NoticeFadeSeconds = 0.3f;
    public const float NoticeScrollSeconds = 7f;
    public const float RedPointPulseScale = 2f;
    public const float RedPointPulseSeconds = 0.2f;
    /// <summary>The lucky-free spin has been used today: the wheel's red dot stays off.</summary>
    public const int LuckyFreeUsed = 2;

    public HUDUIModul? Mgr;
    public Text? coinText, dollarText, fruitNumText, spinNumText, turntableNumText, noticeText;
    public Button? fruitBtn, menuBtn, redeemBtn, spinBtn, turntableBtn, coinBtn, dollarBtn;
    public GameObject? spinRedPoint, turntableRedPoint;
    public Image? turntableProgress, turntableArrow, turntableMain, turntableAnchor, turntableName;
    public CanvasGroup? noticeCg;
    public Topbar_WithdrawNotice? withdrawNotice;
    public AwardFlights? flights;
    public RectTransform? coinIcon, dollarIcon;
    public Sequence? turntableArrowAnim, turntableMainAnim;
    public Vector3 spinBtnPos, turntableBtnPos;
    public bool withdrawNoticeEnable;

    /// <summary>The lucky-free spin's status (0 counting, 1 earned, 2 used); by default the statistics module's.</summary>
    public Func<int>? LuckyFreeStatus;

    private int CurrentLuckyFreeStatus() =>
        LuckyFreeStatus?.Invoke() ?? GameObject.FindObjectOfType<StatisticModul>(includeInactive: true)?.LuckyFreeStatus ?? 0;

    private Tween? _coinCounter, _dollarCounter, _fruitDelay, _noticeRun, _redPointPulse;
    private PlayerBalance? _balance;

    /// <summary>Seconds of the counter icon's hop when a coin lands in it.</summary>
    public const float LandPulseSeconds = 0.18f;
    public const float LandPulseScale = 0.3f;

    /// <summary>The dollars the counter shows at this moment, as it counts up to a credit (the cash-out progress follows it).</summary>
    public decimal DollarsShown { get; private set; }

    /// <summary>The balance the counters show; bound once, when the game's modules are made.</summary>
    public PlayerBalance? Balance => _balance;

    /// <summary>Binds the counters to the player's balance: every move of it is shown, counted over its seconds.</summary>
    public void Bind(PlayerBalance balance)
    {
        if (_balance == balance) return;
        if (_balance != null) _balance.Changed -= ShowChange;
        _balance = balance;
        balance.Changed += ShowChange;
    }

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<HUDUIModul>();
        coinText = Transform.Find<Text>("root/" + PartNames.CoinTextPath);
        dollarText = Transform.Find<Text>("root/" + PartNames.DollarTextPath);
        fruitNumText = Transform.Find<Text>("root/" + PartNames.FruitCountPath);
        spinRedPoint = Transform.Find("root/spin_btn/redPoint")?.GameObject;
        spinNumText = Transform.Find<Text>("root/spin_btn/redPoint/spinNum_text");
        turntableProgress = Transform.Find<Image>("root/turntable_btn/progress");
        turntableArrow = Transform.Find<Image>("root/turntable_btn/arrow");
        turntableMain = Transform.Find<Image>("root/turntable_btn/mainTurntable");
        turntableAnchor = Transform.Find<Image>("root/turntable_btn/anchor");
        turntableName = Transform.Find<Image>("root/turntable_btn/nameImg");
        turntableRedPoint = Transform.Find("root/turntable_btn/redPoint")?.GameObject;
        turntableNumText = Transform.Find<Text>("root/turntable_btn/redPoint/freeNum_text");
        noticeText = Transform.Find<Text>("root/noticebg/Text");
        noticeCg = Transform.Find<CanvasGroup>("root/noticebg");
        withdrawNotice = Transform.Find("root/noticebg")?.GameObject.GetOrAddComponent<Topbar_WithdrawNotice>();
        flights = Transform.Find<AwardFlights>("root/flights");
        if (flights != null) flights.bar = this;
        coinIcon = Transform.Find("root/" + PartNames.CoinCounter + "/Coin_icon") as RectTransform;
        dollarIcon = Transform.Find("root/" + PartNames.DollarCounter + "/Dollar_icon") as RectTransform;
        coinBtn = Transform.Find<Button>("root/" + PartNames.CoinCounter);
        dollarBtn = Transform.Find<Button>("root/" + PartNames.DollarCounter);
        menuBtn = Transform.Find<Button>("root/menuBtn");
        fruitBtn = Transform.Find<Button>("root/" + PartNames.FruitButton);
        redeemBtn = Transform.Find<Button>("root/Redeem_btn");
        spinBtn = Transform.Find<Button>("root/spin_btn");
        turntableBtn = Transform.Find<Button>("root/turntable_btn");

        if (spinBtn != null) spinBtnPos = LayoutPosition(spinBtn.Transform);
        if (turntableBtn != null) turntableBtnPos = LayoutPosition(turntableBtn.Transform);
        if (noticeText != null)
        {
            noticeText.FontSize = NoticeFontSize;
            noticeText.Content = "";
        }
        if (noticeCg != null) noticeCg.Alpha = 0f;
        if (fruitNumText != null) fruitNumText.Content = "";
        if (spinNumText != null) spinNumText.Content = "";
        if (turntableNumText != null) turntableNumText.Content = "";
        spinRedPoint?.SetActive(false);
        turntableRedPoint?.SetActive(false);
        if (turntableProgress != null) turntableProgress.FillAmount = 0f;
        redeemBtn?.GameObject.SetActive(CashOutGate());

        WireButtons();
        BuildWheelAnimations();
        RegisterCommands();
        if (withdrawNotice != null) InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.NoticeLight, withdrawNotice);
    }

    /// <summary>The game manager's cash-out gate; it always lets the cash-out features show.</summary>
    public static bool CashOutGate() => Gameplay.GameManager.Instance?.CheckIOSAppsflyerResult() ?? true;

    private void WireButtons()
    {
        coinBtn?.OnClick.AddListener(() => { if (CashOutGate()) UIManager.CallUICmd(UICommands.OpenCashOut_Coin); });
        dollarBtn?.OnClick.AddListener(() => { if (CashOutGate()) UIManager.CallUICmd(UICommands.OpenCashOut_Dollar); });
        menuBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenMenu));
        fruitBtn?.OnClick.AddListener(() => { if (CashOutGate()) UIManager.CallUICmd(UICommands.OpenFruitPanel); });
        redeemBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenCashOut_Coin));
        spinBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.SlotTwoD_OpenPanel));
        turntableBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenTurnTable_LuckyFree));
    }

    // The wheel button turns its disc now and then and jiggles its arrow, both forever.
    private void BuildWheelAnimations()
    {
        if (turntableMain != null)
        {
            var disc = turntableMain.Transform;
            turntableMainAnim = Tweens.Sequence()
                .AppendInterval(3f)
                .Append(disc.DOLocalRotate(new Vector3(0f, 0f, -720f), 4f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.InOutBack))
                .AppendInterval(2f)
                .Append(disc.DOLocalRotate(new Vector3(0f, 0f, 360f), 9f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.OutElastic))
                .AppendInterval(3f)
                .SetLoops(-1)
                .SetTarget(this);
        }
        if (turntableArrow != null)
        {
            turntableArrowAnim = Tweens.Sequence()
                .AppendInterval(2f)
                .Append(turntableArrow.Transform.DOPunchRotation(new Vector3(0f, 0f, 30f), 1f, 10, 1f))
                .SetLoops(-1)
                .SetAutoKill(false)
                .SetTarget(this);
        }
    }

    private void RegisterCommands()
    {
        RegisterCMD(UICommands.RefreshAllFruitNum, RefreshAllFruitNum);
        RegisterCMD(UICommands.RefreshSpinNum, RefreshSpinNum);
        RegisterCMD(UICommands.RefreshHUDTopBar_Anim, _ => PulseSpinRedPoint());
        RegisterCMD(UICommands.InteractableSpinBtn, a => { if (spinBtn != null) spinBtn.Interactable = UiArgs.BoolOr(a, 0, true); });
        RegisterCMD(UICommands.RefreshTurntableProgress, RefreshTurntableProgress);
        RegisterCMD(UICommands.SetTruntableEntranceAvailable_LuckyFree, a => turntableBtn?.GameObject.SetActive(UiArgs.Bool(a, 0)));
        RegisterCMD(UICommands.InteractableTurntableBtn, a => SetTurntableInteractable(UiArgs.BoolOr(a, 0, true)));
        RegisterCMD(UICommands.SetTruntableAnim_LuckyFree, a => SetWheelAnimation(UiArgs.Bool(a, 0)));
        RegisterCMD(UICommands.UpdateNoOrgincResult, _ => redeemBtn?.GameObject.SetActive(CashOutGate()));
        RegisterCMD(UICommands.SetSpinBtnEnable, a => SetSpinBtnEnable(UiArgs.Bool(a, 0)));
        RegisterCMD(UICommands.ShowWithdrawNotice, a => ShowWithdrawNotice(UiArgs.Text(a, 0)));
        RegisterCMD(UICommands.ResetWithdrawNotice, _ => { if (withdrawNoticeEnable) withdrawNotice?.RestartCountdown(); });
        RegisterCMD(UICommands.SetWithdrawNoticeEnable, a => withdrawNoticeEnable = UiArgs.Bool(a, 0));
        // Each paying block also sends its coin or note flying here.
        RegisterCMD(UICommands.ShowAwardEffect, a => { if (a.Length > 0 && a[0] is IAwardPayer block) flights?.Launch(block); });
        RegisterCMD(UICommands.GetFloatAward, CapLanded);
    }

    /// <summary>The icon of the coin or the dollar counter: where the flying coins land.</summary>
    public RectTransform? CounterIcon(bool coin) => coin ? coinIcon : dollarIcon;

    /// <summary>A block's coin or note has landed: the counter goes up by it at once, ahead of the round's credit.</summary>
    public void AddLanded(bool coin, double amount)
    {
        if (amount <= 0) return;
        _balance?.Land(coin ? CurrencyType.coin : CurrencyType.dollar, ExactMoney.Of(amount));
        var icon = CounterIcon(coin);
        if (icon != null)
        {
            icon.Transform.DOKill();
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.DOPunchScale(new Vector3(LandPulseScale), LandPulseSeconds, 6, 0.5f).SetTarget(icon.Transform);
        }
        AudioManager.Instance?.PlayCoinTick();
    }

    // The round's gain is shown: what landed of it can be no more than the gain itself.
    private void CapLanded(object[] args) =>
        _balance?.CapLanded(UiArgs.Has(args, 0) ? ExactMoney.Of(args[0]) : 0m, UiArgs.Has(args, 1) ? ExactMoney.Of(args[1]) : 0m);

    /// <summary>A move of the balance: at once with no seconds, else counted from the old figure to the new one, linearly.</summary>
    private void ShowChange(BalanceChange change)
    {
        if (change.Type == CurrencyType.coin) _coinCounter = Count(coinText, _coinCounter, change, coins: true);
        else if (change.Type == CurrencyType.dollar) _dollarCounter = Count(dollarText, _dollarCounter, change, coins: false);
    }

    private Tween? Count(Text? text, Tween? running, BalanceChange change, bool coins)
    {
        running?.Kill();
        Func<decimal, string> format = coins ? HudNumbers.Coins : v => HudNumbers.Dollars(DollarsShown = v);
        var (from, to) = (change.Old, change.New);
        if (text == null)
        {
            if (!coins) DollarsShown = to;
            return null;
        }
        if (change.Seconds <= 0f || from == to)
        {
            Show(text, format(to));
            return null;
        }
        var t = 0f;
        Show(text, format(from));
        return Tweens.To(() => t, v =>
            {
                t = v;
                if (Show(text, format(v >= 1f ? to : from + (to - from) * (decimal)v))) AudioManager.Instance?.PlayCoinTick();
            }, 1f, change.Seconds)
            .SetEase(Ease.Linear)
            .SetTarget(text);
    }

    /// <summary>Shows the number; true when it changed.</summary>
    private static bool Show(Text counter, string content)
    {
        if (counter.Content == content) return false;
        counter.Content = content;
        UiSkin.Fit(counter, CounterFontSize, CounterFontSizeSmallest);
        return true;
    }

    private void RefreshAllFruitNum(object[] args)
    {
        var shown = UiArgs.Text(args, 0) + "/" + FruitKinds;
        var delay = UiArgs.Has(args, 1) ? UiArgs.Float(args, 1) : 0f;
        _fruitDelay?.Kill();
        if (delay == 0f)
        {
            if (fruitNumText != null) fruitNumText.Content = shown;
            return;
        }
        _fruitDelay = Tweens.Sequence().AppendInterval(delay)
            .AppendCallback(() => { if (fruitNumText != null) fruitNumText.Content = shown; })
            .SetTarget(this);
    }

    // The badge counts the keys to spend and those earned at the gate that the server has still to answer.
    private void RefreshSpinNum(object[] args)
    {
        var keys = UiArgs.Int(args, 0) + (Gameplay.GameManager.Instance?.slotsModul?.PendingKeys ?? 0);
        if (spinNumText != null) spinNumText.Content = keys.ToString(CultureInfo.CurrentCulture);
        spinRedPoint?.SetActive(keys > 0);
    }

    private void PulseSpinRedPoint()
    {
        if (spinRedPoint == null) return;
        _redPointPulse?.Kill();
        var t = spinRedPoint.Transform;
        t.LocalScale = Vector3.One;
        _redPointPulse = Tweens.Sequence()
            .Append(t.DOScale(RedPointPulseScale, RedPointPulseSeconds))
            .Append(t.DOScale(1f, RedPointPulseSeconds))
            .SetTarget(this);
    }

    private void RefreshTurntableProgress(object[] args)
    {
        var fill = UiArgs.Float(args, 0);
        if (turntableProgress != null) turntableProgress.FillAmount = fill;
        var dot = UiArgs.Has(args, 1)
            ? UiArgs.Bool(args, 1)
            : fill >= 1f && CurrentLuckyFreeStatus() != LuckyFreeUsed;
        turntableRedPoint?.SetActive(dot);
    }

    private void SetTurntableInteractable(bool on)
    {
        if (turntableBtn == null) return;
        turntableBtn.Interactable = on;
        var tint = on ? turntableBtn.NormalColor : turntableBtn.DisabledColor;
        foreach (var img in new[] { turntableArrow, turntableAnchor, turntableProgress, turntableName })
            if (img != null) img.Color = tint;
    }

    private void SetWheelAnimation(bool play)
    {
        if (play)
        {
            turntableMainAnim.Play();
            turntableArrowAnim.Play();
        }
        else
        {
            turntableMainAnim.Pause();
            turntableArrowAnim.Pause();
        }
    }

    /// <summary>Shows or hides the spin button; without it the wheel button takes its place.</summary>
    public void SetSpinBtnEnable(bool enabled)
    {
        spinBtn?.GameObject.SetActive(enabled);
        if (turntableBtn != null) PlaceAt(turntableBtn.Transform, enabled ? turntableBtnPos : spinBtnPos);
    }

    // A button's place as laid out: its anchored position, which holds whatever size the screen gives the bar.
    private static Vector3 LayoutPosition(Transform t) =>
        t is RectTransform rt ? new Vector3(rt.AnchoredPosition, t.LocalPosition.Z) : t.LocalPosition;

    private static void PlaceAt(Transform t, Vector3 at)
    {
        if (t is RectTransform rt) rt.AnchoredPosition = new Vector2(at.X, at.Y);
        else t.LocalPosition = at;
    }

    /// <summary>Scrolls one withdrawal notice across the strip, right to left, then starts the countdown to the next.</summary>
    public void ShowWithdrawNotice(string text)
    {
        if (!CashOutGate() || !withdrawNoticeEnable || noticeText == null || noticeCg == null) return;
        noticeText.Content = text;
        var strip = (RectTransform)noticeCg.Transform;
        var w = strip.Rect.Width / 2f + noticeText.PreferredWidth / 2f;
        var t = noticeText.Transform;
        t.LocalPosition = t.LocalPosition with { X = w };
        _noticeRun?.Kill();
        _noticeRun = Tweens.Sequence()
            .Append(noticeCg.DOFade(1f, NoticeFadeSeconds))
            .Append(t.DOLocalMoveX(-w, NoticeScrollSeconds).SetEase(Ease.Linear))
            .Append(noticeCg.DOFade(0f, NoticeFadeSeconds))
            .AppendCallback(() => withdrawNotice?.RestartCountdown())
            .SetTarget(this);
    }
}
