using Marlow.Engine;

namespace Marlow.Game.Slots;

/// <summary>
/// The three drums of the field slot machine. A spin shows a drawn result: the same symbol on all
/// three drums, or three symbols that are not all equal for a blank. The drums start one after the
/// other and the right one, the last to stop, reports the end. Spins are only possible between rounds.
/// </summary>
public sealed class SlotsSpin : Component
{
    public const string LeftName = "Wheel_left";
    public const string MiddleName = "Wheel_middle";
    public const string RightName = "Wheel_right";
    public const string StartTrigger = "start";
    public const float DefaultDelayTime = 0.2f;

    /// <summary>The drum strips, left to right, positions 0 to 7.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<SlotsRewardType>> Strips = new[]
    {
        new[] { SlotsRewardType.n3, SlotsRewardType.ball, SlotsRewardType.seven, SlotsRewardType.m1, SlotsRewardType.n1, SlotsRewardType.m2, SlotsRewardType.n2, SlotsRewardType.m3 },
        new[] { SlotsRewardType.ball, SlotsRewardType.n3, SlotsRewardType.m3, SlotsRewardType.n2, SlotsRewardType.m2, SlotsRewardType.n1, SlotsRewardType.m1, SlotsRewardType.seven },
        new[] { SlotsRewardType.seven, SlotsRewardType.m3, SlotsRewardType.n3, SlotsRewardType.m2, SlotsRewardType.n2, SlotsRewardType.m1, SlotsRewardType.n1, SlotsRewardType.ball },
    };

    public SlotsModul? Mgr;
    public SlotsWheel? wheel_left, wheel_middle, wheel_right;
    public Animator? anim;
    public int slotsCount;
    public List<List<SlotsRewardType>> slotsConfigs = new();
    public bool SpinEnable;
    public SlotsState slotsState = SlotsState.Stop;
    /// <summary>Seconds between the starts of two neighbouring drums.</summary>
    public float delayTime = DefaultDelayTime;
    public SlotsRewardType rewardType = SlotsRewardType.none;
    public bool isOnceMoreSpin;
    public int wheelLoopCount = SlotsWheel.DefaultLoops;
    public float wheelOnceTime = SlotsWheel.DefaultOnceTime;

    public event Action<SlotsRewardType, bool>? OnSlotsSpinEndEvent;

    public void Init(SlotsModul mgr)
    {
        Mgr = mgr;
        anim ??= GetComponent<Animator>();
        wheel_left = Wheel(LeftName);
        wheel_middle = Wheel(MiddleName);
        wheel_right = Wheel(RightName);
        slotsCount = wheel_left?.slotsCount ?? SlotsWheel.DefaultSlotsCount;
        slotsConfigs = Strips.Select(s => s.ToList()).ToList();
        wheel_left?.CofigSlotsData(slotsConfigs[0]);
        wheel_middle?.CofigSlotsData(slotsConfigs[1]);
        wheel_right?.CofigSlotsData(slotsConfigs[2]);
        SpinEnable = true;
        if (wheel_right != null) wheel_right.onStop = OnSpinStop;
    }

    private SlotsWheel? Wheel(string name)
    {
        var go = Transform.Find(name)?.GameObject ?? GameObject.Find(name);
        if (go == null)
        {
            Debug.LogWarning("The field slot machine has no drum " + name + ".");
            return null;
        }
        var wheel = go.GetOrAddComponent<SlotsWheel>();
        wheel.loops = wheelLoopCount;
        wheel.onceTime = wheelOnceTime;
        return wheel;
    }

    public void SetSpinSlotsSpinEnable(bool enable) => SpinEnable = enable;

    public void StartSpinRotation(SlotsRewardType slotsRewardType, bool isOnceMore)
    {
        if (!SpinEnable) return;
        isOnceMoreSpin = isOnceMore;
        anim?.SetTrigger(StartTrigger);
        slotsState = SlotsState.Spining;
        rewardType = slotsRewardType;
        SpinEnable = false;
        Debug.Log("开始旋转slots");
        Debug.Log("rewardType:" + slotsRewardType);
        if (slotsRewardType != SlotsRewardType.none)
        {
            StartWheels(slotsRewardType, slotsRewardType, slotsRewardType);
            return;
        }
        var (a, b, c) = BlankSymbols(() => (SlotsRewardType)PresentationRandom.Range((int)SlotsRewardType.ball, (int)SlotsRewardType.seven + 1));
        Debug.Log(a + " " + b + " " + c);
        StartWheels(a, b, c);
    }

    /// <summary>Three symbols for a blank: the third is drawn again while all three are equal.</summary>
    public static (SlotsRewardType, SlotsRewardType, SlotsRewardType) BlankSymbols(Func<SlotsRewardType> draw)
    {
        var a = draw();
        var b = draw();
        var c = draw();
        while (a == b && b == c) c = draw();
        return (a, b, c);
    }

    private void StartWheels(SlotsRewardType left, SlotsRewardType middle, SlotsRewardType right)
    {
        wheel_left?.StartRotation(left, 0f);
        wheel_middle?.StartRotation(middle, delayTime);
        wheel_right?.StartRotation(right, 2f * delayTime);
        // Without a right drum nothing would report the end; the spin ends at once instead of never.
        if (wheel_right == null) OnSpinStop(null);
    }

    public void OnSpinStop(SlotsWheel? wheel)
    {
        slotsState = SlotsState.Stop;
        OnSlotsSpinEndEvent?.Invoke(rewardType, isOnceMoreSpin);
    }
}
