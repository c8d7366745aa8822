using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Redeem;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Turntable;

/// <summary>
/// The prize wheel. The perfect wheel follows a perfect round and costs a video a spin (the first may be
/// free); the lucky-free wheel opens from the top bar and spins once when enough coin blocks are broken.
/// The sectors shown on opening are drawn by the game; the spin asks the server to draw the prize,
/// speeds up and turns freely until the server's sectors are in, then slows onto the prize's sector,
/// and the prize is paid.
/// </summary>
public sealed class TurntablePanel : UIBaseElement
{
    public enum State
    {
        None = 0,
        Start = 1,
        Prepared = 2,
        End = 3,
    }

    public const string ResourceName = "MainUI/Turntable";
    public const string ViewTemplate = "MainUI/TurntableView";
    public const string FreeSprite = "MainUI/Turntable/turntable_free";
    public const string VideoSprite = "MainUI/Turntable/turntable_get";
    public const string ClaimedSprite = "MainUI/Turntable/LuckyFreeClaimed";
    public const string ClaimSprite = "MainUI/Turntable/LuckyFreeClaim";
    public const string PerfectDiscSprite = "MainUI/Turntable/turntable_back1";
    public const string LuckyDiscSprite = "MainUI/Turntable/turntable_back2";

    // Texts of the table.
    public const int NoVideoText = 30007;
    public const int FirstFreeTipText = 30014;
    public const int VideoTipText = 30015;
    public const int LuckyFreeTipText = 32004;
    public const int BlocksMissingText = 32005;
    public const int LuckyFreeClaimedText = 32006;
    public const int LuckyFreeReadyText = 32007;
    /// <summary>The claim button's tint while the free spin is still locked.</summary>
    public static readonly Color LockedTint = new(0.55f, 0.55f, 0.6f, 0.9f);

    // Tracking events.
    public const string AdOnlyEvent = "turntable_ad_only";
    public const string AdClickEvent = "turntable_ad_click";
    public const string AdWatchEvent = "ad_watch";
    public const string CoinEvent = "turntable_coin";
    public const string DollarEvent = "turntable_dollar";
    public const string BallEvent = "turntable_ball";

    public const string TickSound = "wheel_tick";
    public const float TickVolume = 0.5f;
    /// <summary>Seconds at least between two ticks, so a fast wheel rattles rather than buzzes.</summary>
    public const float TickInterval = 0.045f;

    // Scene values of the opening.
    public const float PanelFadeSeconds = 0.15f;
    public const float MaskFadeSeconds = 0.3f;
    public const float CloseDelaySeconds = 2f;
    /// <summary>Share of the distance to the target closed per second of slowing (times the frame time).</summary>
    public const float SlowRate = 1.5f;
    /// <summary>The spin ends once the disc is this close to its target, in degrees.</summary>
    public const float EndTolerance = 1f;
    /// <summary>Sector labels may stop this far from a sector's edge, in degrees.</summary>
    public const float SectorEdgeMargin = 5f;
    public const float FullTurnsBeyond = 1440f;

    // Settings of the spin (the scene may change them).
    public float minTime = 1.8f;
    public int ShowTableCount = 8;
    public int velocity = 2000;
    public float AcceleateTime = 1.0f;
    /// <summary>Seconds the stopped wheel shows its prize under the pointer before it pays and closes.</summary>
    public float prizeHoldTime = 0.8f;
    /// <summary>The prize's label swells to this scale and back in the first half of the hold.</summary>
    public float prizePulseScale = 1.15f;

    public MainUIModul? Mgr;
    public Image? tableImage, btnImg;
    public Button? turnButton, closeButton;
    public Transform? roolPointer, roolPointerFollow, pointer;
    public Image? _blackMask;
    public CanvasGroup? _panelCg;
    public Text? tipsText, titleText;
    public Sprite? freeSprite, videoSprite, claimedSprite, claimSprite, perfectDisc, luckyDisc;
    public StatisticModul? _statisticModul;
    public readonly List<TurntableView> tableViews = new();
    public bool isAdClick;
    public TurnData? rewardData;
    public TurntableData? turntableData;
    public bool isLuckyFreeTurn;
    public float factor, tmpAngle, turnTime;

    /// <summary>The prize has been paid; fruits are announced with it.</summary>
    public event Action<TurnData>? OnTurnFinish;

    private State _state;
    private float endAngle;
    // The disc's rotation about z in degrees, as turned (not folded into one turn).
    private float _discAngle;
    private int _lastSector;
    private float _lastTick = float.NegativeInfinity;
    private bool _landed;
    // The server's draw of the running spin is in: the wheel may slow onto it.
    private bool _drawReady = true;
    private Sequence? _hold;
    private DialogFade? _fade;

    /// <summary>Sector position of the prize on the wheel (0 is the first label).</summary>
    public int PrizeSector { get; private set; } = -1;

    /// <summary>Raised when the disc comes to rest on the prize, before it is paid.</summary>
    public event Action? OnLanded;

    /// <summary>The spin's state; only at None may the player press the turn and close buttons.</summary>
    public State state
    {
        get => _state;
        set
        {
            _state = value;
            var idle = value == State.None;
            if (turnButton != null) turnButton.Interactable = idle;
            if (closeButton != null) closeButton.Interactable = idle;
        }
    }

    /// <summary>The disc's target: four turns beyond the raw target, as the spin runs clockwise.</summary>
    public float EndAngle
    {
        get => endAngle;
        set => endAngle = -FullTurnsBeyond - value % 360f;
    }

    /// <summary>The disc's rotation about z in degrees.</summary>
    public float DiscAngle => _discAngle;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        tableImage = Transform.Find<Image>("root/panel");
        roolPointer = tableImage?.Transform;
        roolPointerFollow = Transform.Find("root/back");
        pointer = Transform.Find("root/pointer");
        turnButton = Transform.Find<Button>("root/turnBtn");
        btnImg = Transform.Find<Image>("root/turnBtn/btnimg");
        closeButton = Transform.Find<Button>("bgRoot/closeBtn");
        _blackMask = Transform.Find<Image>("blackMask");
        _panelCg = Transform.Find("root/panel")?.GameObject.GetOrAddComponent<CanvasGroup>();
        _fade = new DialogFade(this, _blackMask, new DialogFade.Group(_panelCg, PanelFadeSeconds));
        tipsText = Transform.Find<Text>("root/tips");
        titleText = Transform.Find<Text>("root/title");
        freeSprite = ResLoad.GetSprite(FreeSprite);
        videoSprite = ResLoad.GetSprite(VideoSprite);
        claimedSprite = ResLoad.GetSprite(ClaimedSprite);
        claimSprite = ResLoad.GetSprite(ClaimSprite);
        perfectDisc = ResLoad.GetSprite(PerfectDiscSprite);
        luckyDisc = ResLoad.GetSprite(LuckyDiscSprite);
        turntableData ??= GameObject.GetOrAddComponent<TurntableData>();

        turnButton?.OnClick.AddListener(OnTurnClick);
        closeButton?.OnClick.AddListener(OnCloseClick);
        RegisterCMD(UICommands.OpenTurnTable, OpenTurnTable);
        RegisterCMD(UICommands.OpenTurnTable_LuckyFree, _ => OpenTurnTable_LuckyFree());
        RegisterCMD(UICommands.StartTurnTableRoll, _ => StartTurnTableRoll());
        RegisterCMD(UICommands.StartTurnTableRoll_Interupt, _ => SetButtons(true));
        RegisterCMD(UICommands.TurnTable_SetDraw, SetDraw);
        RegisterCMD(UICommands.TurnTable_PayDraw, a =>
        {
            if (a.Length > 1 && a[0] is TurnData prize) PayPrize(prize, UiArgs.Bool(a, 1), roundGoesOn: false);
        });
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Turntable, turntableData);
        state = State.None;
        GameObject.SetActive(false);
    }

    // ---- opening ----

    /// <summary>The perfect wheel: a free first spin when the server grants one, else a spin for a video.</summary>
    public void OpenTurnTable(object[] args)
    {
        if (_statisticModul == null && args.Length > 0) _statisticModul = args[0] as StatisticModul;
        var free = TestManager.TurntableFirstFree;
        SetText(tipsText, TextGetter.Get(free ? FirstFreeTipText : VideoTipText));
        SetText(titleText, "PERFECT BONUS");
        SetSprite(btnImg, free ? freeSprite : videoSprite);
        SetSprite(tableImage, perfectDisc);
        isLuckyFreeTurn = false;
        OpenUI();
    }

    /// <summary>The lucky-free wheel, while the server offers it: claimable once enough coin blocks are broken.</summary>
    public void OpenTurnTable_LuckyFree()
    {
        _statisticModul ??= GameManager.Instance?.statisticModul;
        isLuckyFreeTurn = true;
        var stats = _statisticModul;
        if (stats == null || stats.LuckyFreeMode != 1) return;
        if (!Open()) return;
        SetButtons(true);
        closeButton?.GameObject.SetActive(true);
        SetSprite(tableImage, luckyDisc);
        SetText(titleText, "LUCKY WHEEL");
        // The tip and the button say where the free spin stands: claimed, ready, or so many coin blocks away.
        if (btnImg != null) btnImg.Color = Color.White;
        if (stats.LuckyFreeStatus == 2)
        {
            SetText(tipsText, TextGetter.Get(LuckyFreeClaimedText));
            if (turnButton != null) turnButton.Interactable = false;
            SetSprite(btnImg, claimedSprite);
        }
        else if (stats.LuckyFreeStatus == 1)
        {
            SetText(tipsText, TextGetter.Get(LuckyFreeReadyText));
            SetSprite(btnImg, claimSprite);
        }
        else
        {
            var missing = Math.Max(1, stats.GetLuckFreeCondition - stats.DestoryBlockCount);
            SetText(tipsText, string.Format(CultureInfo.CurrentCulture, TextGetter.Get(BlocksMissingText), missing));
            SetSprite(btnImg, claimSprite);
            // Still locked: the button looks it, and a press says how far off the spin is.
            if (btnImg != null) btnImg.Color = LockedTint;
        }
    }

    public override void OpenUI() => Open();

    // Shows the wheel with a fresh draw. A wheel that cannot be drawn does not open; a perfect round goes on.
    private bool Open()
    {
        base.OpenUI();
        _hold?.Kill();
        closeButton?.GameObject.SetActive(false);
        // A wheel already turning keeps its close button hidden: it could not be pressed before the prize is paid.
        _fade?.In(UIManager.Instance?.BlackMaskColor ?? UiSkin.Dim, MaskFadeSeconds)
            .AppendInterval(CloseDelaySeconds).AppendCallback(() => closeButton?.GameObject.SetActive(state == State.None));
        GameObject.SetActive(true);
        isAdClick = false;
        _landed = false;
        state = State.None;
        tmpAngle = 0f;
        TurnDisc(0f);
        if (pointer != null) pointer.LocalRotation = Quaternion.Identity;
        if (ShowAllReward()) return true;

        CloseUI();
        if (!isLuckyFreeTurn) UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
        return false;
    }

    /// <summary>
    /// Draws the sectors, puts the prize at a random position short of the last one, aims the disc so the
    /// pointer stops inside the prize's sector, and labels the sectors. False when nothing could be drawn.
    /// </summary>
    public bool ShowAllReward()
    {
        if (turntableData == null) return false;
        var userMoney = _statisticModul?.Dollar.CurrentCurrency ?? 0f;
        var sectors = isLuckyFreeTurn
            ? turntableData.RandomTurntableConfigReward(userMoney, turntableData.luckyFreeConfig, false)
            : turntableData.RandomTurntableReward(userMoney);
        if (sectors.Count == 0)
        {
            CorvidDebug.Log("The wheel has no prize to offer; it stays closed", Color.Red);
            return false;
        }
        LayOut(sectors);
        return true;
    }

    /// <summary>
    /// Lays out sectors whose first entry is the prize: the prize goes to a random position short of the
    /// last one, the disc is aimed so the pointer stops inside its sector, and the sectors are labelled.
    /// </summary>
    private void LayOut(List<TurnData> sectors)
    {
        rewardData = sectors[0];
        sectors.RemoveAt(0);
        var i = GameRandom.Range(0, sectors.Count);
        sectors.Insert(i, rewardData);
        PrizeSector = i;

        var a = 360f / ShowTableCount;
        var j = GameRandom.Range(0f, a - SectorEdgeMargin);
        var c = MathF.Floor((a - SectorEdgeMargin) / 2f);
        EndAngle = -a / 2f - a * i - (j - c);

        EnsureViews();
        for (var k = 0; k < tableViews.Count; k++)
        {
            var view = tableViews[k];
            view.Transform.LocalEulerAngles = new Vector3(0f, 0f, -a / 2f - a * k);
            view.Transform.LocalScale = Vector3.One;
            view.GameObject.SetActive(k < sectors.Count);
            if (k < sectors.Count) view.Show(sectors[k]);
        }
        CorvidDebug.Log("Wheel prize " + rewardData + " at sector " + i, Color.Cyan);
    }

    /// <summary>
    /// The server's draw of the running spin: its sectors, prize first, replace the ones shown (the wheel
    /// turns too fast to read them) and the wheel may slow onto the prize. Without arguments the spin
    /// pays nothing: the wheel closes, and after a perfect round the round goes on.
    /// </summary>
    public void SetDraw(object[] args)
    {
        if (state == State.None || _drawReady) return;
        if (args.Length > 1 && args[1] is List<TurnData> sectors && sectors.Count > 0)
        {
            LayOut(new List<TurnData>(sectors));
            _drawReady = true;
            return;
        }
        _drawReady = true;
        state = State.None;
        CloseUI();
        if (!isLuckyFreeTurn) UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
    }

    // The labels are made from their template once and kept on the disc.
    private void EnsureViews()
    {
        if (roolPointer == null) return;
        while (tableViews.Count < ShowTableCount)
        {
            var template = ResLoad.GetUI<Prefab>(ViewTemplate);
            if (template == null)
            {
                CorvidDebug.Log("UI template missing: " + ViewTemplate, Color.Red);
                return;
            }
            var view = Instantiate(template, roolPointer).GetOrAddComponent<TurntableView>();
            view.Bind();
            tableViews.Add(view);
        }
    }

    // ---- the turn button ----

    public void OnTurnClick()
    {
        if (state != State.None || OpenCount == 0) return;
        if (isLuckyFreeTurn)
        {
            var stats = _statisticModul;
            if (stats == null) return;
            if (stats.LuckyFreeStatus == 1)
            {
                UIManager.CallUICmd(UICommands.StartTurnTableRoll);
                stats.GetLuckyFree();
                UIManager.CallUICmd(UICommands.RefreshTurntableProgress, 1.0f, false);
            }
            else
            {
                var missing = stats.GetLuckFreeCondition - stats.DestoryBlockCount;
                UIManager.CallUICmd(UICommands.ShowNotice, string.Format(CultureInfo.CurrentCulture, TextGetter.Get(BlocksMissingText), missing));
            }
            return;
        }

        SetButtons(false);
        if (TestManager.TurntableFirstFree)
        {
            UIManager.CallUICmd(UICommands.StartTurnTableRoll);
            return;
        }
        if (!isAdClick) Track(AdOnlyEvent);
        isAdClick = true;
        Track(AdClickEvent);
        var gm = GameManager.Instance;
        var started = gm?.util?.PlayRewardVideoAds(ADType.turntable, gm.videoBiding) ?? false;
        if (started)
        {
            Track(AdWatchEvent);
            return;
        }
        UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(NoVideoText));
        SetButtons(true);
    }

    private void SetButtons(bool interactable)
    {
        if (turnButton != null) turnButton.Interactable = interactable;
        if (closeButton != null) closeButton.Interactable = interactable;
    }

    /// <summary>The spin starts and asks the server for its draw; a wheel that is closed or already turning ignores it.</summary>
    public void StartTurnTableRoll()
    {
        if (OpenCount == 0 || state != State.None || rewardData == null) return;
        _drawReady = false;
        state = State.Prepared;
        if (GameManager.Instance?.RequestWheelDraw(isLuckyFreeTurn) != true)
        {
            _drawReady = true;
            state = State.None;
            UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(OrvanUtil.NetworkErrorTextId));
            return;
        }
        turnTime = 0f;
        closeButton?.GameObject.SetActive(false);
        _lastSector = SectorAt(_discAngle);
    }

    // ---- the spin ----

    protected override void Update()
    {
        if (state == State.None || _landed) return;
        var dt = Time.DeltaTime;
        turnTime += dt;
        if (state == State.Prepared)
        {
            factor = Math.Min(turnTime / AcceleateTime, 1f);
            TurnDisc(_discAngle - dt * factor * velocity);
            if (turnTime > minTime && _drawReady)
            {
                state = State.End;
                var z = Fold(_discAngle);
                tmpAngle = (z - 360f) % 360f;
            }
        }
        if (state == State.End)
        {
            tmpAngle = Mathf.Lerp(tmpAngle, endAngle, dt * SlowRate);
            TurnDisc(tmpAngle);
            if (MathF.Abs(tmpAngle - endAngle) <= EndTolerance) Land();
        }
        TickPastPointer();
    }

    private void TurnDisc(float angle)
    {
        _discAngle = angle;
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
        if (roolPointer != null) roolPointer.LocalRotation = r;
        if (roolPointerFollow != null) roolPointerFollow.LocalRotation = r;
    }

    // The disc's z rotation as the engine reports it, in 0 … 360.
    private static float Fold(float angle) => ((angle % 360f) + 360f) % 360f;

    // Sector borders stand at every multiple of the sector angle from the top; each one passing the pointer ticks.
    private int SectorAt(float angle) => (int)MathF.Floor(angle / (360f / ShowTableCount));

    private void TickPastPointer()
    {
        var sector = SectorAt(_discAngle);
        if (sector == _lastSector) return;
        _lastSector = sector;
        var now = Time.UnscaledTime;
        if (now - _lastTick < TickInterval) return;
        _lastTick = now;
        AudioManager.Instance?.PlayASound(TickSound, 1, TickVolume);
    }

    // The disc rests on the prize; it shows it a moment, then pays.
    private void Land()
    {
        _landed = true;
        OnLanded?.Invoke();
        _hold?.Kill();
        if (prizeHoldTime <= 0f)
        {
            HandleTurnTableEnd();
            return;
        }
        _hold = Tweens.Sequence().SetTarget(this);
        if (PrizeSector >= 0 && PrizeSector < tableViews.Count && !PlayerOptions.ReducedMotion)
        {
            var label = tableViews[PrizeSector].Transform;
            _hold.Append(label.DOScale(prizePulseScale, prizeHoldTime / 4f)).Append(label.DOScale(1f, prizeHoldTime / 4f));
        }
        _hold.AppendInterval(prizeHoldTime / 2f).AppendCallback(HandleTurnTableEnd);
    }

    // ---- paying ----

    /// <summary>Pays the prize the wheel stopped on and closes.</summary>
    public void HandleTurnTableEnd()
    {
        var prize = rewardData;
        state = State.None;
        _landed = false;
        if (prize == null) return;
        PayPrize(prize, isLuckyFreeTurn, roundGoesOn: true);
        CloseUI();
    }

    /// <summary>
    /// Reports and shows a prize, credits it when its display lands, and spends the free spin or the
    /// scripted prize. With roundGoesOn the perfect wheel's round goes on once the display is over; a
    /// prize paid after its wheel closed (its draw came late) leaves the round where it is.
    /// </summary>
    private void PayPrize(TurnData prize, bool luckyFree, bool roundGoesOn)
    {
        var stepText = prize.step < 1 ? "0" : prize.step.ToString(CultureInfo.InvariantCulture);
        var lucky = luckyFree ? "1" : "0";
        var drawId = prize.drawId;
        var goesOn = roundGoesOn && !luckyFree;
        Action closing = goesOn ? () => UIManager.CallUICmd(UICommands.CheckRoundOverEnd) : () => { };
        var gm = GameManager.Instance;
        var net = gm?.innerMessageCenter;
        var type = prize.reward_type;
        var value = prize.reward_value;
        var valueText = value.ToString(CultureInfo.InvariantCulture);

        if (type.IsCoin() || type.IsDollar())
        {
            var coins = type.IsCoin();
            CorvidDebug.Log(coins ? "转盘中金币了" : "转盘中美元了");
            Track(coins ? CoinEvent : DollarEvent);
            net?.UploadUserMoneyInfo(coins ? "0" : valueText, coins ? valueText : "0", ReportCodes.Text(ReportCodes.MoneyWheel),
                ReportCodes.Text(coins ? ReportCodes.WheelCoins : ReportCodes.WheelDollars), stepText, false, lucky, drawId);
            var currency = coins ? CurrencyType.coin : CurrencyType.dollar;
            Action landed = () =>
            {
                (_statisticModul ?? gm?.statisticModul)?.AddCurrency(currency, value, GameManager.CurrencyChangeTime);
                if (luckyFree) gm?.CheckFresher();
                else if (goesOn) UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
            };
            UIManager.CallUICmd(UICommands.GetSlotFloatAward, type, value, landed);
        }
        else if (type.IsBall())
        {
            CorvidDebug.Log("转盘中球了，物品上报接口");
            Track(BallEvent);
            net?.UploadUserItemInfo(ReportCodes.Text(ReportCodes.ItemBalls), valueText, ReportCodes.Text(ReportCodes.ItemWheel), stepText, false, lucky, drawId);
            UIManager.CallUICmd(UICommands.GetSlotFloatAward, type, value, closing);
        }
        else if (type.IsFruit())
        {
            CorvidDebug.Log("转盘中水果了，物品上报接口:" + type);
            net?.UploadUserItemInfo(ReportCodes.Text((int)type), valueText, ReportCodes.Text(ReportCodes.ItemWheel), stepText, false, lucky, drawId);
            OnTurnFinish?.Invoke(prize);
            UIManager.CallUICmd(UICommands.GetSlotFloatAward, type, value, closing);
            FruitPanel.RefreshFruitNum(type, value);
        }
        else if (type.IsEvent())
        {
            CorvidDebug.Log("中了事件奖励 : " + type);
            closing();
            if (type == SlotsRewardType.event_dollarcoin && gm?.mapModul is { } map) map.IsDollarcoinEventLevel = true;
        }
        else
        {
            // A blank or a seven pays nothing on the wheel; the round still goes on.
            CorvidDebug.Log("The wheel's prize " + type + " pays nothing", Color.Yellow);
            closing();
        }

        if (!luckyFree && TestManager.TurntableFirstFree)
        {
            net?.SendReport(RequestUrl.TurntableFree, new Dictionary<string, string>());
            TestManager.TurntableFirstFree = false;
        }
        if (prize.step > 0) gm?.ReleaseLastTurntableFixedReward();
    }

    // ---- closing ----

    /// <summary>Declining the wheel: it closes, and after a perfect round the round's end goes on.</summary>
    public void OnCloseClick()
    {
        if (state != State.None || OpenCount == 0) return;
        CloseUI();
        if (!isLuckyFreeTurn) UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
    }

    public override void CloseUI()
    {
        base.CloseUI();
        _fade?.Kill();
        _hold?.Kill();
        GameObject.SetActive(false);
    }

    // Esc is the close button: not while it is hidden, nor while it waits (a video asked for is playing).
    public override bool CloseOnEscape => state == State.None && closeButton is { Interactable: true } close && close.GameObject.ActiveSelf;

    public override void OnEscape() => OnCloseClick();

    private static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    private static void Track(string name)
    {
        if (GameManager.Instance?.util is { } util) util.TrackEvent(name);
        else Bridge.OrvanUtils.TrackEvent(name);
    }
}
