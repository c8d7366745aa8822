using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Redeem;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Rules.Draws;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Gameplay;

// The game manager's side of the slot machine: the module's set-up and events, the key the field gate
// earns, the spin of the reels panel and the pay-out of its result, and the once-more spin of the video.
public sealed partial class GameManager
{
    public const int NoKeysTextId = 30016;
    public const int SlotsNotReadyTextId = 30018;
    public const string SlotsBlankEvent = "slots_om";
    public const string SlotFruitEventPrefix = "turntable_fruit_";
    /// <summary>The gate's sliding speed once the game has started.</summary>
    public const float SlotTriggerSpeed = Marlow.Rules.Field.FieldGeometry.GateSpeed;
    /// <summary>How far in front of the camera the HUD's buttons stand for things that fly to them in the field.</summary>
    public const float HudPlaneDistance = 5f;

    public SlotsModul? slotsModul;
    /// <summary>The slot outcome being shown, until the next spin replaces it.</summary>
    public SlotsReward? currentSlotsReward;
    public SlotChecker? slotChecker;

    /// <summary>
    /// Set-up of the slot module (InitManager's steps 1, 7 and 10): the checker, the module with its data
    /// and field parts, its two events, and the server's key confirmation and key count.
    /// </summary>
    public void InitSlots()
    {
        slotChecker = SlotChecker.GetInstance();
        slotChecker.gm = this;
        slotsModul ??= GetComponent<SlotsModul>() ?? AddComponent<SlotsModul>();
        slotsModul.slotsData ??= GetComponent<SlotsData>() ?? AddComponent<SlotsData>();
        slotsModul.messageCenter = innerMessageCenter;
        slotsModul.FindSceneParts(fieldModul?.CurrentField);
        slotsModul.Init();
        slotChecker.slot = slotsModul;
        slotsModul.OnCollisionEvent += OnSlotsCollisionEvent;
        slotsModul.OnSlotsSpinEndEvent += OnSlotsSpinStopEvent_TwoD;
        if (innerMessageCenter != null)
        {
            innerMessageCenter.OnAddSpinTime += AddSpinTime;
            innerMessageCenter.OnServerSlotsKey += keys => slotsModul.SetServerSpinTimes(keys);
            innerMessageCenter.OnReportReply += reply =>
            {
                if (reply is { Url: RequestUrl.AddSpinTime, Carried: false }) slotsModul.KeyAnswered();
            };
            HearDraws(innerMessageCenter);
        }
    }

    /// <summary>The server's answers to the spins of the slot machine and the wheel, from this message center.</summary>
    public void HearDraws(InnerMessageCenter center)
    {
        center.OnDrawReply += OnDrawReply;
        center.OnDrawRefused += (kind, message) =>
        {
            if (DrawKinds.IsSlot(kind)) OnSlotDrawRefused(message);
            else OnWheelDrawRefused(message);
        };
        center.OnDrawWaiting += () =>
        {
            OnSlotDrawWaiting();
            OnWheelDrawWaiting();
        };
    }

    public void SetSpinSlotsSpinEnable(bool enable) => slotsModul?.SetSpinSlotsSpinEnable(enable);

    public void SetAddSpinTimeEnable(bool enable) => slotsModul?.SetAddSpinTimeEnable(enable);

    /// <summary>The server confirmed a key.</summary>
    public void AddSpinTime() => slotsModul?.AddSpinTime();

    /// <summary>The Ing entry actions of the slot machine: no drum spins, and the gate may earn this round's key.</summary>
    private void SlotsOnIngState()
    {
        SetSpinSlotsSpinEnable(false);
        if (slotsModul != null) slotsModul._canAddSpinTime = true;
    }

    /// <summary>The ball touched the gate: a running round with a moving ball may earn a key.</summary>
    public void OnSlotsCollisionEvent()
    {
        if (GameState != GameState.Ing || MainBall?.ballState != BallState.Moving) return;
        HitSlotButton(SpinButtonWorldPosition());
    }

    public void HitSlotButton(Vector3 pos) => slotsModul?.HitSlotButton(pos);

    /// <summary>Where the HUD's spin button appears in the field: on the camera ray through it, a short way in front.</summary>
    public static Vector3 SpinButtonWorldPosition()
    {
        var cam = Camera.Main;
        var button = UIManager.Instance?.hud?.topBar?.spinBtn?.Transform;
        if (cam == null) return Vector3.Zero;
        var screen = button?.Position ?? new Vector3(Engine.Screen.Width, Engine.Screen.Height, 0f);
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, HudPlaneDistance));
    }

    /// <summary>Text of the notice that a spin's draw waits for the server.</summary>
    public const int DrawWaitingTextId = 30019;
    /// <summary>Text of the notice of three sevens: the 777 card's cash-out is recorded.</summary>
    public const int JackpotTextId = 30021;

    /// <summary>The spin whose draw the server has not answered yet: its kind; null when none waits.</summary>
    private bool? _drawPendingOncemore;
    // The draw did not get through and its reels stopped on no prize: the prize is paid when it does.
    private bool _drawDetached;

    /// <summary>Whether a spin waits for the server's draw.</summary>
    public bool SlotDrawPending => _drawPendingOncemore != null;

    /// <summary>
    /// A spin of the reels panel: the keys of a normal spin are spent, the server is asked to draw it, and
    /// the reels start at once and land on the server's prize when its reply comes. Refused (false, a
    /// notice, nothing spent) without all the keys a spin costs, while another spin waits, or before the
    /// server's tables are in.
    /// </summary>
    public bool SpinSlots_TwoD(bool isOnceMore)
    {
        var modul = slotsModul;
        if (modul == null) return false;
        if (SlotDrawPending)
        {
            UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(DrawWaitingTextId));
            return false;
        }
        if (!isOnceMore && (modul.SpinTimes <= 0 || modul.SpinTimes < modul.SpinCost))
        {
            UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(NoKeysTextId));
            return false;
        }
        if (modul.slotsData?.drawTables == null || innerMessageCenter?.Reports == null)
        {
            UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(SlotsNotReadyTextId));
            return false;
        }
        Player?.SetSlotControl(false);
        if (!isOnceMore)
        {
            modul.SpinTimes -= modul.SpinCost;
            UIManager.CallUICmd(UICommands.RefreshSpinNum, modul.SpinTimes);
            UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, modul.SpinTimes, modul.SpinCost);
        }
        currentSlotsReward = null;
        _drawPendingOncemore = isOnceMore;
        _drawDetached = false;
        innerMessageCenter.DrawSpin(ServerDraw.Kind(isOnceMore), ServerDraw.NewClientSeed());
        UIManager.CallUICmd(UICommands.SlotTwoD_StartMove, null!, isOnceMore);
        if (innerMessageCenter.Reports.IsRetrying) OnSlotDrawWaiting();
        return true;
    }

    /// <summary>
    /// The server drew a spin: the reels land on its prize. A spin whose reels stopped waiting for it, or
    /// one of an earlier run (sent, then the game ended before the answer), is paid now, without reels.
    /// </summary>
    private void OnDrawReply(JsonObject data, bool earlierRun)
    {
        if (DrawKinds.IsSlot(JsonText.Text(data["kind"]))) OnSlotDrawReply(data, earlierRun);
        else OnWheelDrawReply(data, earlierRun);
    }

    private void OnSlotDrawReply(JsonObject data, bool earlierRun)
    {
        var slots = slotsModul?.slotsData;
        if (slots == null) return;
        SlotsReward reward;
        try
        {
            var queued = GetSlotFixedReward(out var head) ? new FixedPrize((int)head.rewardType, (decimal)head.amount, head.step) : null;
            reward = slots.serverDraw.Read(data, slots.drawTables, queued);
        }
        catch (FormatException e)
        {
            Debug.LogWarning("<color=red>The server's draw could not be read (" + e.Message + "); the spin pays nothing.</color>");
            OnSlotDrawRefused(TextGetter.Get(OrvanUtil.NetworkErrorTextId));
            return;
        }
        var isOnceMore = JsonText.Text(data["kind"]) == DrawKinds.Oncemore;
        var waiting = _drawPendingOncemore != null;
        var detached = _drawDetached;
        _drawPendingOncemore = null;
        _drawDetached = false;
        if (!waiting || detached)
        {
            if (!waiting && !earlierRun) return;
            Debug.Log("A spin that waited for the server is drawn: " + reward + "; it is paid now.");
            // A blank pays nothing, and its once-more offer has no reels to follow; the next spin closes it on the server.
            if (reward.reward_type == SlotsRewardType.none) return;
            currentSlotsReward = reward;
            OnSlotsSpinStopEvent_TwoD(reward.reward_type, isOnceMore);
            return;
        }
        currentSlotsReward = reward;
        UIManager.CallUICmd(UICommands.SlotTwoD_SetResult, reward);
    }

    /// <summary>The server refused the spin: nothing was drawn or spent, the keys come back, the reels stop on no prize.</summary>
    private void OnSlotDrawRefused(string message)
    {
        if (_drawPendingOncemore is not { } isOnceMore) return;
        var detached = _drawDetached;
        _drawPendingOncemore = null;
        _drawDetached = false;
        var modul = slotsModul;
        if (modul != null && !isOnceMore)
        {
            modul.SpinTimes += modul.SpinCost;
            UIManager.CallUICmd(UICommands.RefreshSpinNum, modul.SpinTimes);
            UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, modul.SpinTimes, modul.SpinCost);
        }
        Debug.LogWarning("<color=red>The server refused the spin: " + message + "</color>");
        UIManager.CallUICmd(UICommands.ShowNotice, message);
        if (!detached) UIManager.CallUICmd(UICommands.SlotTwoD_SetResult);
        Player?.SetSlotControl(true);
    }

    /// <summary>
    /// The draw did not get through: rather than land on a prize it does not know, the machine says so
    /// and its reels stop on no prize. The draw is sent again with the outbox, and its prize is paid when
    /// the server answers; until then no other spin starts.
    /// </summary>
    private void OnSlotDrawWaiting()
    {
        if (_drawPendingOncemore == null || _drawDetached) return;
        _drawDetached = true;
        UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(DrawWaitingTextId));
        UIManager.CallUICmd(UICommands.SlotTwoD_SetResult);
        Player?.SetSlotControl(true);
    }

    /// <summary>
    /// The reels stopped on the current reward: a blank opens the once-more offer after a normal spin;
    /// a prize is reported, shown flying into its counter, and credited when it lands. A fixed reward
    /// leaves its queue once it has been reported.
    /// </summary>
    public void OnSlotsSpinStopEvent_TwoD(SlotsRewardType rewardType, bool isOnceMore)
    {
        Debug.Log("slots 2D 停止了isOnceMore：" + (isOnceMore ? "True" : "False"));
        Player?.SetSlotControl(true);
        var reward = currentSlotsReward ?? new SlotsReward { reward_type = rewardType };
        var step = reward.step;
        var stepText = step > 0 ? step.ToString(CultureInfo.InvariantCulture) : "0";
        Action callback = () => { };
        var center = innerMessageCenter;

        if (rewardType == SlotsRewardType.none)
        {
            util?.TrackEvent(SlotsBlankEvent);
            center?.UploadUserMoneyInfo("0", "0", ReportCodes.Text(ReportCodes.MoneySlot), ReportCodes.Text(ReportCodes.SlotBlank), stepText, isOnceMore, "0",
                reward.drawId);
            if (isOnceMore) SetNeedOncemore(false);
            else
            {
                Debug.Log("停止---oncemore");
                SetNeedOncemore(true);
                UIManager.CallUICmd(UICommands.SlotsOncemore);
            }
        }
        else
        {
            SetNeedOncemore(false);
            var type = reward.reward_type;
            var value = Invariant(reward.reward_value);
            if (type.IsBall())
            {
                center?.UploadUserItemInfo(ReportCodes.Text(ReportCodes.ItemBalls), value, ReportCodes.Text(ReportCodes.ItemSlot), stepText, isOnceMore, "0",
                    reward.drawId);
            }
            else if ((int)type <= 100)
            {
                // Coins or dollars; any other prize up to 100 (the seven) is reported, and credited, as nothing.
                var (currency, money, chips, method, credit) = type switch
                {
                    _ when type.IsDollar() => (CurrencyType.dollar, value, "0", ReportCodes.Text((int)type - ReportCodes.SlotPrizeOffset), reward.reward_value),
                    _ when type.IsCoin() => (CurrencyType.coin, "0", value, ReportCodes.Text((int)type - ReportCodes.SlotPrizeOffset), reward.reward_value),
                    _ => (CurrencyType.coin, "0", "0", ReportCodes.Text(ReportCodes.SlotNothing), 0f),
                };
                callback = () =>
                {
                    statisticModul?.AddCurrency(currency, credit, CurrencyChangeTime);
                    MainBall?.aimSystem?.uIChecker?.StartCheck();
                };
                center?.UploadUserMoneyInfo(money, chips, ReportCodes.Text(ReportCodes.MoneySlot), method, stepText, isOnceMore, "0", reward.drawId);
            }
            else
            {
                var number = ((int)type).ToString(CultureInfo.InvariantCulture);
                util?.TrackEvent(SlotFruitEventPrefix + number);
                Debug.Log("转盘中水果了，物品上报接口:" + type);
                center?.UploadUserItemInfo(number, value, ReportCodes.Text(ReportCodes.ItemSlot), stepText, isOnceMore, "0", reward.drawId);
                // The event prize turns the board into the dollar-coin level; it is no fruit to count. The reels
                // spin between rounds, with the next board already laid and not yet shot at: the server deals the
                // event level for that very round, so the board is laid again as the event level now.
                if (type.IsEvent())
                {
                    if (type == SlotsRewardType.event_dollarcoin && mapModul != null)
                    {
                        mapModul.IsDollarcoinEventLevel = true;
                        if (GameState == GameState.Pre) mapModul.CreateBlocks();
                    }
                }
                else FruitPanel.RefreshFruitNum(type, reward.reward_value);
            }
            Debug.Log("slot prize: " + reward);
            if (reward.jackpotDollars > 0)
            {
                var text = string.Format(CultureInfo.CurrentCulture, TextGetter.Get(JackpotTextId), HudNumbers.Dollars(reward.jackpotDollars));
                Debug.LogInfo(text);
                UIManager.CallUICmd(UICommands.ShowNotice, text);
            }
            UIManager.CallUICmd(UICommands.GetSlotFloatAward, type, reward.reward_value, callback, true);
        }

        if (step > 0) ReleaseLastSlotFixedReward();
        SetSpinSlotsSpinEnable(true);
    }

    private void SetNeedOncemore(bool need)
    {
        if (slotChecker != null) slotChecker.isSlotNeedOncemore = need;
    }

    /// <summary>The once-more video was watched to the end: one free spin from the once-more table.</summary>
    partial void SpinSlotsOnceMore()
    {
        // A once-more spin that cannot be drawn gives the panel its buttons back, as a declined offer does.
        if (!SpinSlots_TwoD(true)) UIManager.CallUICmd(UICommands.SlotTwoD_OncemoreNothanks);
    }

    private static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
