using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// The slot module the game manager owns: the field gate that earns spin keys, the field drums, the
/// slot data with its key count and price, and the coin that flies from the gate to the HUD's spin
/// button when a key is earned. The gate earns at most one key a round, and the key counts only when
/// the server has confirmed it.
/// </summary>
public sealed class SlotsModul : Component
{
    // Scene values of the key coin's flight.
    public const float CoinScale = 0.7f;
    public const float CoinTurnSeconds = 0.3f;
    public const int CoinTurns = 10;
    public const float CoinRiseSeconds = 0.5f;
    public const float CoinHoverSeconds = 1f;
    public const float CoinFlySeconds = 0.3f;

    public SlotTrigger? slotTrigger;
    public SlotsSpin? slotsSpin;
    public SlotsData? slotsData;
    public bool _canAddSpinTime;
    public GameObject? slotSpinCoin;
    /// <summary>The height and depth the coin first rises to.</summary>
    public Transform? slotSpinCoinMovePos;

    /// <summary>Where the key request goes; the game manager's message centre.</summary>
    public InnerMessageCenter? messageCenter;

    /// <summary>The gate was touched.</summary>
    public event Action? OnCollisionEvent;

    /// <summary>The field drums stopped: the shown type and whether it was a once-more spin.</summary>
    public event Action<SlotsRewardType, bool>? OnSlotsSpinEndEvent;

    private Sequence? _coinFlight;
    private Tween? _coinTurn;

    public SlotsSpin? SlotsSpin => slotsSpin;
    public SlotsState slotsState => slotsSpin?.slotsState ?? SlotsState.Stop;

    public int SpinTimes
    {
        get => slotsData?.spinTimes ?? 0;
        set { if (slotsData != null) slotsData.spinTimes = value; }
    }

    public int SpinCost => slotsData?.spinCost ?? 0;
    public bool HaveSlots => slotsData?.haveSlots ?? false;

    /// <summary>The coin flights under way (one at most).</summary>
    public bool CoinFlying => _coinFlight.IsActive();

    /// <summary>Where the coin first rises to: above the gate's lane, towards the camera.</summary>
    public static readonly Vector3 CoinRisePoint = new(0f, 4f, -5.6f);

    /// <summary>
    /// Finds the field's gate, drums and key coin, or puts them in: the gate on the field's slot lane,
    /// the drums on the gate, the coin and its rise point in the scene.
    /// </summary>
    public void FindSceneParts(Transform? field)
    {
        if (slotTrigger == null)
        {
            slotTrigger = GameObject.FindObjectOfType<SlotTrigger>();
            if (slotTrigger == null && ResLoad.GetSlots<Prefab>(ResLoad.SLOTS_BTN_PATH) is { } gate)
            {
                var go = Instantiate(gate, field);
                go.Transform.LocalPosition = new Vector3(0f, 0f, Gameplay.FieldPrefab.SlotTrackZ);
                slotTrigger = go.GetComponent<SlotTrigger>();
            }
        }
        slotsSpin ??= slotTrigger?.GetComponentInChildren<SlotsSpin>() ?? GameObject.FindObjectOfType<SlotsSpin>();
        if (slotSpinCoin == null)
        {
            var (coin, rise) = SlotPrefabs.BuildKeyCoin(CoinRisePoint);
            slotSpinCoin = coin;
            slotSpinCoinMovePos ??= rise;
        }
    }

    public void Init()
    {
        slotTrigger?.Init(this);
        slotsSpin?.Init(this);
        if (slotsSpin != null) slotsSpin.OnSlotsSpinEndEvent += (type, oncemore) => OnSlotsSpinEndEvent?.Invoke(type, oncemore);
        if (slotTrigger != null) slotTrigger.OnSlotCollisionEvent += () => OnCollisionEvent?.Invoke();
        _canAddSpinTime = true;
        slotSpinCoin?.SetActive(false);
        if (slotsData != null)
        {
            InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.SlotsRefresh, slotsData);
            InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, slotsData);
        }
    }

    /// <summary>The gate starts sliding; without a slot machine on offer it leaves the field.</summary>
    public void StartMoved(float speed)
    {
        if (slotTrigger == null) return;
        if (HaveSlots) slotTrigger.StartMoved(speed);
        else slotTrigger.GameObject.SetActive(false);
    }

    public void StartSpinRotation(SlotsRewardType rewardType, bool isOnceMore) => slotsSpin?.StartSpinRotation(rewardType, isOnceMore);

    public void SetSpinSlotsSpinEnable(bool enable) => slotsSpin?.SetSpinSlotsSpinEnable(enable);

    public void SetAddSpinTimeEnable(bool enable) => _canAddSpinTime = enable;

    /// <summary>
    /// The ball went through the gate during a round: the first time in the round earns a key, shown at
    /// once as pending, and flies the coin to pos (the HUD spin button's world position). The key is
    /// claimed after the round's report (<see cref="ClaimRoundKey"/>), since the server pays it only for a
    /// gate pass it found replaying the round. A refused claim adds no key, and the gate stays spent until
    /// the next round.
    /// </summary>
    public void HitSlotButton(Vector3 pos)
    {
        if (!_canAddSpinTime) return;
        _canAddSpinTime = false;
        if (messageCenter != null)
        {
            _keyToClaim = true;
            // Counted on the badge at once, spendable once the server has it.
            PendingKeys++;
            UIManager.CallUICmd(UICommands.RefreshSpinNum, SpinTimes);
        }
        else Debug.LogWarning("No message centre; the slot key cannot be claimed.");
        SlotSpinCoinAnim(pos);
    }

    private bool _keyToClaim;

    /// <summary>The round was reported: the key its ball earned at the gate is claimed, behind the report in the outbox.</summary>
    public void ClaimRoundKey()
    {
        if (!_keyToClaim || messageCenter == null) return;
        _keyToClaim = false;
        messageCenter.SendReport(RequestUrl.AddSpinTime, new Dictionary<string, string>());
    }

    /// <summary>Keys of this run earned at the gate that the server has not answered yet (while it is down, say).</summary>
    public int PendingKeys { get; private set; }

    /// <summary>The server answered (or refused) one of this run's keys: it is pending no more.</summary>
    public void KeyAnswered()
    {
        if (PendingKeys == 0) return;
        PendingKeys--;
        UIManager.CallUICmd(UICommands.RefreshSpinNum, SpinTimes);
    }

    /// <summary>The server confirmed a key.</summary>
    public void AddSpinTime()
    {
        SpinTimes += 1;
        UIManager.CallUICmd(UICommands.RefreshSpinNum, SpinTimes);
        UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, SpinTimes, SpinCost);
    }

    /// <summary>The server's key count once every report is answered: the truth, shown where keys are shown.</summary>
    public void SetServerSpinTimes(int keys)
    {
        if (keys == SpinTimes) return;
        SpinTimes = keys;
        UIManager.CallUICmd(UICommands.RefreshSpinNum, SpinTimes);
        UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, SpinTimes, SpinCost);
    }

    /// <summary>The coin rises from the gate, spinning, hovers a moment, then shrinks into the spin button.</summary>
    public void SlotSpinCoinAnim(Vector3 pos)
    {
        if (slotSpinCoin == null || slotTrigger == null) return;
        var coin = slotSpinCoin.Transform;
        _coinFlight?.Kill();
        _coinTurn?.Kill();
        var from = slotTrigger.Transform.Position;
        coin.Position = from;
        coin.LocalScale = new Vector3(CoinScale);
        if (Camera.Main is { } cam) coin.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);
        slotSpinCoin.SetActive(true);

        // The face turns about the coin's own upright axis, on a child so the facing stays.
        var face = coin.ChildCount > 0 ? coin.GetChild(0) : coin;
        var turn = 0f;
        _coinTurn = Tweens.To(() => turn, a =>
            {
                turn = a;
                face.LocalRotation = Quat.Euler(0f, a, 0f);
            }, 360f, CoinTurnSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(CoinTurns, LoopType.Restart)
            .SetTarget(this);

        var rise = slotSpinCoinMovePos?.Position ?? CoinRisePoint;
        _coinFlight = Tweens.Sequence()
            .Append(coin.DOMove(new Vector3(from.X, rise.Y, rise.Z), CoinRiseSeconds).SetEase(Ease.OutBack))
            .AppendInterval(CoinHoverSeconds)
            .Append(coin.DOMove(pos, CoinFlySeconds))
            .Join(coin.DOScale(0f, CoinFlySeconds))
            .AppendCallback(() =>
            {
                _coinTurn?.Kill();
                slotSpinCoin.SetActive(false);
                UIManager.CallUICmd(UICommands.RefreshHUDTopBar_Anim);
            })
            .SetTarget(this);
    }
}
