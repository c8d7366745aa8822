using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// The full-screen slot machine opened from the HUD's spin button: three reels, the key price, the
/// player's coins, dollars, fruits and balls, and the spin button. The spin's outcome is drawn by the
/// game manager before the reels start; the panel only runs the reels onto it and reports the stop.
/// </summary>
public sealed class SlotTwoDPanel : UIBaseElement
{
    public const string ResourceName = "MainUI/SlotTwoDPanel";
    public const string SymbolSpriteFolder = "SlotTwoD";
    public const string FruitSpriteFolder = "Turntable";
    public const string SymbolKeyPrefix = "slot2d_";
    public const string FruitKeyPrefix = "fruit_";
    public const int FruitKinds = 25;
    public const float PanelFadeSeconds = 0.15f;
    public const float GroupFadeSeconds = 0.3f;
    public const float CloseFadeSeconds = 0.15f;
    /// <summary>The ball-stock bar never looks empty: it starts at this fill.</summary>
    public const float HealthFillFloor = 0.1f;
    public const string EventAwardText = "Bonus board!";

    public MainUIModul? Mgr;
    public SlotTwoDViewport? viewport;
    public Button? spinBtn, closeBtn;
    public Text? costText, keyHintText, awardText, fruitNumText, coinText, dollarText, healthText, recoverText;
    public Image? healthFill, blackMask, awardIcon;
    public CanvasGroup? panelCg, topCg, healthCg;
    /// <summary>Where the prize particles start: the middle of the reels.</summary>
    public Transform? particleSpawn;

    public readonly Dictionary<string, Sprite> iconSprites = new(StringComparer.Ordinal);
    public SlotsReward? _currentReward;
    public bool _currentIsOncemore;
    public SlotsData? slotsData;
    /// <summary>The wheel's tables, handed over when they arrive.</summary>
    public Turntable.TurntableData? turntableData;
    // Scene values of the cost text.
    public Color normalColor = Color.FromBytes(0x1B, 0x1F, 0x3B);
    public Color warningColor = Color.FromBytes(0xFF, 0x3B, 0x4E);

    private DialogFade? _fade;
    // A closing panel lets clicks through at once, while it is still fading out.
    private CanvasGroup? _clicks;
    private Tween? _coinCounter, _dollarCounter, _fruitDelay;
    private int _healthCount = -1, _healthMax;
    private string? _recoverShown;

    /// <summary>The keys the player holds and the keys a spin costs: the slot module's data, handed over with the tables.</summary>
    public (int keys, int cost) Keys()
    {
        var data = slotsData ?? GameManager.Instance?.slotsModul?.slotsData;
        return (data?.spinTimes ?? 0, data?.spinCost ?? 0);
    }

    public bool CanAffordSpin
    {
        get
        {
            // A spin whose draw has not got through to the server yet holds the machine until it has.
            var (keys, cost) = Keys();
            return keys >= cost && keys > 0 && GameManager.Instance is not { SlotDrawPending: true };
        }
    }

    public bool Spinning => viewport?.Moving ?? false;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        viewport = Transform.Find<SlotTwoDViewport>("root/panel/viewRect");
        spinBtn = Transform.Find<Button>("root/panel/spinBtn");
        costText = Transform.Find<Text>("root/panel/costText");
        keyHintText = Transform.Find<Text>("root/panel/keyHintText");
        awardText = Transform.Find<Text>("root/panel/awardText");
        awardIcon = Transform.Find<Image>("root/panel/awardText/" + AwardIconName);
        closeBtn = Transform.Find<Button>("root_top/closeBtn");
        fruitNumText = Transform.Find<Text>("root_top/" + PartNames.FruitCountPath);
        coinText = Transform.Find<Text>("root_top/" + PartNames.CoinTextPath);
        dollarText = Transform.Find<Text>("root_top/" + PartNames.DollarTextPath);
        healthText = Transform.Find<Text>("root_health/" + PartNames.BallCountPath);
        healthFill = Transform.Find<Image>("root_health/" + PartNames.BallFillPath);
        recoverText = Transform.Find<Text>("root_health/" + PartNames.BallTimer);
        blackMask = Transform.Find<Image>("blackMask");
        panelCg = Transform.Find("root/panel")?.GameObject.GetOrAddComponent<CanvasGroup>();
        topCg = Transform.Find("root_top")?.GameObject.GetOrAddComponent<CanvasGroup>();
        healthCg = Transform.Find("root_health")?.GameObject.GetOrAddComponent<CanvasGroup>();
        _fade = new DialogFade(this, blackMask, new DialogFade.Group(panelCg, PanelFadeSeconds),
            new DialogFade.Group(topCg, GroupFadeSeconds), new DialogFade.Group(healthCg, GroupFadeSeconds));
        particleSpawn = Transform.Find("root/panel/" + SlotsAwardEffectParticle.SpawnName);
        _clicks = GameObject.GetOrAddComponent<CanvasGroup>();
        if (awardText != null)
        {
            if (awardText.GameObject.GetComponent<Outline>() is { } outline && UIManager.Instance != null) outline.EffectColor = UIManager.Instance.outLineColor;
            _awardAt = (awardText.Transform as RectTransform)?.AnchoredPosition ?? default;
        }
        ClearAward();
        // The counts start at nothing owned; the ball stock shows once its count is known.
        ShowFruits("0/" + FruitKinds.ToString(CultureInfo.InvariantCulture));
        ShowHealth();

        LoadSprites();
        closeBtn?.OnClick.AddListener(CloseByButton);
        spinBtn?.OnClick.AddListener(Spin);
        MaskControl = true;
        if (viewport != null)
        {
            viewport.mgr = this;
            viewport.CreateSingleRects();
            viewport.OnSlotStart += ClearAward;
            viewport.OnSlotStop += OnSlotsStop;
        }
        RegisterCommands();
        GameObject.SetActive(false);
    }

    private void LoadSprites()
    {
        iconSprites.Clear();
        // The event prize is no filler symbol, but when it is drawn the pay line shows it.
        foreach (var type in (viewport?.RewardTypes ?? Array.Empty<SlotsRewardType>()).Append(SlotsRewardType.event_dollarcoin))
        {
            var key = SpriteKey(type);
            var folder = (int)type > 100 ? FruitSpriteFolder : SymbolSpriteFolder;
            var sprite = ResLoad.GetSprite("MainUI/" + folder + "/" + key);
            if (sprite != null) iconSprites[key] = sprite;
            else CorvidDebug.Log("no sprite " + key, Color.Red);
        }
    }

    /// <summary>"slot2d_" and the symbol's name up to 100, "fruit_" and its number above.</summary>
    public static string SpriteKey(SlotsRewardType type) =>
        (int)type > 100 ? FruitKeyPrefix + ((int)type).ToString(CultureInfo.InvariantCulture) : SymbolKeyPrefix + type;

    public Sprite? SpriteOf(SlotsRewardType type) => iconSprites.GetValueOrDefault(SpriteKey(type));

    private void RegisterCommands()
    {
        RegisterCMD(UICommands.SlotTwoD_OpenPanel, _ => Open());
        RegisterCMD(UICommands.SlotTwoD_StartMove, a => StartMove(a[0] as SlotsReward, UiArgs.Bool(a, 1)));
        RegisterCMD(UICommands.SlotTwoD_SetResult, a => SetResult(a.Length > 0 ? a[0] as SlotsReward : null));
        RegisterCMD(UICommands.SlotTwoD_OncemoreNothanks, _ => ReleaseButtons());
        RegisterCMD(UICommands.SlotTwoD_SetKeyText, a => SetKeyText(UiArgs.Int(a, 0), UiArgs.Int(a, 1)));
        RegisterCMD(UICommands.SlotTwoD_SetSlotsData, a => slotsData = a.Length > 0 ? a[0] as SlotsData : null);
        RegisterCMD(UICommands.SlotTwoD_SetTurntableData, a => turntableData = a.Length > 0 ? a[0] as Turntable.TurntableData : null);
        RegisterCMD(UICommands.RefreshAllFruitNum, RefreshAllFruitNum);
        RegisterCMD(UICommands.RefreshHUDTopBar, RefreshHUDTopBar);
        RegisterCMD(UICommands.SetHealthRecoverTime, a => SetRecoverText(UiArgs.Text(a, 0)));
        RegisterCMD(UICommands.SetHealthCount, a => SetHealthCount(UiArgs.Int(a, 0), UiArgs.Int(a, 1)));
    }

    // ---- open, spin, stop, close ----

    public void Open()
    {
        OpenUI();
        if (_clicks != null) _clicks.BlocksRaycasts = true;
        // The machine stands on a white backdrop rather than the dim of the other dialogs.
        _fade?.In(Color.White, GroupFadeSeconds);
        GameObject.SetActive(true);
        ClearAward();
        if (closeBtn != null) closeBtn.Interactable = true;
        if (spinBtn != null) spinBtn.Interactable = CanAffordSpin;
        ShowHealth();
        viewport?.ResetRandomIcons_Open();
    }

    /// <summary>The spin button: both buttons wait while the manager draws and the reels run.</summary>
    public void Spin()
    {
        if (closeBtn != null) closeBtn.Interactable = false;
        if (spinBtn != null) spinBtn.Interactable = false;
        var started = GameManager.Instance?.SpinSlots_TwoD(false) ?? false;
        // A refused spin (no keys, nothing to draw) gives the buttons back.
        if (!started) ReleaseButtons();
    }

    /// <summary>Starts the reels toward the reward; without one yet they turn until <see cref="SetResult"/> brings the server's draw.</summary>
    public void StartMove(SlotsReward? reward, bool isOncemore)
    {
        if (viewport == null) return;
        // Whoever started the spin (the spin button, a once-more video), the buttons wait for the reels.
        if (closeBtn != null) closeBtn.Interactable = false;
        if (spinBtn != null) spinBtn.Interactable = false;
        _currentReward = reward;
        _currentIsOncemore = isOncemore;
        _voidSpin = false;
        viewport.currentReward = reward;
        viewport.ResultReady = reward != null;
        viewport.StartMove();
    }

    /// <summary>The server's draw for the turning reels; null when the spin was refused and pays nothing (the reels stop on no prize).</summary>
    public void SetResult(SlotsReward? reward)
    {
        if (viewport == null) return;
        _currentReward = reward;
        _voidSpin = reward == null;
        viewport.currentReward = reward;
        viewport.ResultReady = true;
    }

    // A spin the server refused: its reels stop on no prize and nothing is paid or offered.
    private bool _voidSpin;

    /// <summary>The last reel has stopped: the manager pays, the prize shows, the buttons come back unless the once-more offer is up.</summary>
    public void OnSlotsStop()
    {
        if (_voidSpin)
        {
            _voidSpin = false;
            ReleaseButtons();
            return;
        }
        var type = _currentReward?.reward_type ?? SlotsRewardType.none;
        GameManager.Instance?.OnSlotsSpinStopEvent_TwoD(type, _currentIsOncemore);
        if (type != SlotsRewardType.none && awardText != null)
        {
            var value = _currentReward?.reward_value ?? 0f;
            // The event prize pays nothing itself: it turns the next board into the bonus board.
            awardText.Content = type.IsEvent() && value == 0f ? EventAwardText
                : "+" + (type.IsDollar() ? HudNumbers.Dollars(Economy.ExactMoney.Of(value)) : value.ToString("0.##", CultureInfo.CurrentCulture));
            PaintAward(type);
            ShowAwardIcon(type.IsEvent() ? ResLoad.GetSprite(PrizeIcon.DollarCoin) : PrizeIcon.Of(type));
            if (_currentReward is { jackpotDollars: > 0 } jackpot) CelebrateJackpot(jackpot.jackpotDollars);
        }
        if (type != SlotsRewardType.none || _currentIsOncemore) ReleaseButtons();
    }

    /// <summary>Seconds the jackpot's figure swells and shakes on the pay line.</summary>
    public const float JackpotPunchSeconds = 1.2f;

    /// <summary>Three sevens: the 777 card's value on the pay line in the perfect colours, swelling, and the perfect round's fanfare.</summary>
    private void CelebrateJackpot(decimal dollars)
    {
        if (awardText == null) return;
        awardText.Content = string.Format(CultureInfo.CurrentCulture, JackpotAwardFormat, HudNumbers.Dollars(dollars));
        PaintAward(SlotsRewardType.seven);
        ShowAwardIcon(ResLoad.GetSprite(PrizeIcon.Dollar));
        if (!PlayerOptions.ReducedMotion) awardText.Transform.DOPunchScale(new System.Numerics.Vector3(0.6f), JackpotPunchSeconds, 6, 0.8f);
        AudioManager.Instance?.PlayASound(JackpotSound, 0, 1f);
    }

    public const string JackpotAwardFormat = "JACKPOT ${0}!";
    public const string JackpotSound = "perfect";

    // The won amount in the colours of what it pays: dollars green, coins gold, balls and fruits the perfect colours.
    private void PaintAward(SlotsRewardType type)
    {
        var ui = UIManager.Instance;
        if (ui == null || awardText?.GameObject.GetComponent<TextGradient>() is not { } gradient) return;
        (gradient.TopColor, gradient.BottomColor) = type.IsDollar() ? (ui.dollarAwardEffectTopColor, ui.dollarAwardEffectBottomColor)
            : type.IsCoin() ? (ui.coinAwardEffectTopColor, ui.coinAwardEffectBottomColor)
            : (ui.perfectTopColor, ui.perfectBottomColor);
    }

    public const string AwardIconName = "icon";
    // Where the award's number stands with no icon beside it.
    private System.Numerics.Vector2 _awardAt;

    private void ClearAward()
    {
        if (awardText != null) awardText.Content = "";
        ShowAwardIcon(null);
    }

    /// <summary>The prize's icon just left of its amount, the pair centred where the amount alone would stand.</summary>
    private void ShowAwardIcon(Sprite? sprite)
    {
        if (awardIcon == null) return;
        awardIcon.Sprite = sprite;
        awardIcon.GameObject.SetActive(sprite != null);
        if (awardText?.Transform is not RectTransform text || awardIcon.Transform is not RectTransform icon) return;
        text.AnchoredPosition = sprite == null ? _awardAt : _awardAt + new System.Numerics.Vector2((icon.SizeDelta.X + PrizeIcon.Gap) / 2f, 0f);
        PrizeIcon.PlaceLeftOf(icon, awardText);
    }

    /// <summary>Close is usable again; spin too when the keys cover a spin.</summary>
    public void ReleaseButtons()
    {
        if (closeBtn != null) closeBtn.Interactable = true;
        if (spinBtn != null) spinBtn.Interactable = CanAffordSpin;
    }

    private void CloseByButton()
    {
        _currentReward = null;
        _currentIsOncemore = false;
        Close();
    }

    public void Close()
    {
        CloseUI();
        if (_clicks != null) _clicks.BlocksRaycasts = false;
        if (_fade != null) _fade.Out(CloseFadeSeconds, () => GameObject.SetActive(false));
        else GameObject.SetActive(false);
    }

    public override bool CloseOnEscape => closeBtn is { Interactable: true };

    public override void OnEscape()
    {
        if (CloseOnEscape) CloseByButton();
    }

    // ---- texts ----

    public const int KeysTextId = 36001;

    /// <summary>The keys held and what a spin takes, as the panel says them: "Keys 9 · a spin costs 1".</summary>
    public static string KeysLine(int keys, int cost) => TextGetter.Format(KeysTextId, keys, cost);

    public void SetKeyText(int keys, int cost)
    {
        if (costText == null) return;
        costText.Content = KeysLine(keys, cost);
        costText.Color = keys < cost ? warningColor : normalColor;
        // Short of keys, the player is told how to earn one.
        if (keyHintText != null) keyHintText.Content = keys < cost ? TextGetter.Get(Gameplay.GameManager.NoKeysTextId) : "";
        // A new count (a key earned, the server's figure) reaches an idle machine's spin button too; a
        // running spin gives its buttons back when its reels stop.
        if (closeBtn is { Interactable: true } && spinBtn != null) spinBtn.Interactable = CanAffordSpin;
    }

    private void RefreshAllFruitNum(object[] args)
    {
        var shown = UiArgs.Text(args, 0) + "/" + FruitKinds.ToString(CultureInfo.InvariantCulture);
        var delay = UiArgs.Has(args, 1) ? UiArgs.Float(args, 1) : 0f;
        _fruitDelay?.Kill();
        if (delay == 0f)
        {
            ShowFruits(shown);
            return;
        }
        _fruitDelay = Tweens.Sequence().AppendInterval(delay).AppendCallback(() => ShowFruits(shown)).SetTarget(this);
    }

    private void ShowFruits(string shown)
    {
        if (fruitNumText != null) Show(fruitNumText, shown);
    }

    /// <summary>A balance change: at once while the panel is hidden or with no change time, else counted from the old balance.</summary>
    private void RefreshHUDTopBar(object[] args)
    {
        var type = UiArgs.Int(args, 0);
        var total = UiArgs.Has(args, 1) ? Economy.ExactMoney.Of(args[1]) : 0m;
        var seconds = UiArgs.Float(args, 2);
        if (type == (int)Economy.CurrencyType.coin) _coinCounter = Count(coinText, _coinCounter, total, seconds, args, coins: true);
        else if (type == (int)Economy.CurrencyType.dollar) _dollarCounter = Count(dollarText, _dollarCounter, total, seconds, args, coins: false);
    }

    private Tween? Count(Text? text, Tween? running, decimal total, float seconds, object[] args, bool coins)
    {
        running?.Kill();
        if (text == null) return null;
        Func<decimal, string> format = coins ? HudNumbers.Coins : HudNumbers.Dollars;
        if (seconds <= 0f || !GameObject.ActiveInHierarchy)
        {
            Show(text, format(total));
            return null;
        }
        var from = UiArgs.Has(args, 3) ? Economy.ExactMoney.Of(args[3]) : total;
        Show(text, format(from));
        return ValueTweens.Float(0f, 1f, seconds, t => Show(text, format(t >= 1f ? total : from + (total - from) * (decimal)t)))
            .SetEase(Ease.Linear)
            .SetTarget(text);
    }

    // A counter's number, shrunk to fit its chip when it grows long.
    private static void Show(Text counter, string content)
    {
        if (counter.Content == content) return;
        counter.Content = content;
        UiSkin.Fit(counter, TopBar.CounterFontSize, TopBar.CounterFontSizeSmallest);
    }

    // The ball stock is drawn only while the panel is open; the latest values are kept so an opening shows them.
    private void SetRecoverText(string text)
    {
        _recoverShown = text;
        if (GameObject.ActiveInHierarchy && recoverText != null) recoverText.Content = text;
    }

    private void SetHealthCount(int count, int max)
    {
        _healthCount = count;
        _healthMax = max;
        if (GameObject.ActiveInHierarchy) ShowHealth();
    }

    private void ShowHealth()
    {
        if (recoverText != null)
        {
            recoverText.Content = _recoverShown ?? "";
            recoverText.GameObject.SetActive(_recoverShown != null);
        }
        healthFill?.Transform.Parent?.GameObject.SetActive(_healthCount >= 0);
        if (_healthCount < 0) return;
        var share = _healthMax > 0 ? Math.Clamp(_healthCount / (float)_healthMax, 0f, 1f) : 0f;
        if (healthFill != null) healthFill.FillAmount = HealthFillFloor + (1f - HealthFillFloor) * share;
        if (healthText != null)
            healthText.Content = _healthCount.ToString(CultureInfo.InvariantCulture) + "/" + _healthMax.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Where a prize's particles fly in the panel: fruits to the fruit count, balls to the ball stock, dollars to the dollar text, the rest to the coin counter.</summary>
    public Transform? CounterFor(SlotsRewardType type)
    {
        if (type.IsFruit() || type.IsEvent()) return fruitNumText?.Transform;
        if (type.IsBall()) return healthText?.Transform;
        if (type.IsDollar()) return dollarText?.Transform;
        return coinText?.Transform.Parent;
    }
}
