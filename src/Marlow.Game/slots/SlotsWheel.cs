using Marlow.Engine;

namespace Marlow.Game.Slots;

/// <summary>
/// One drum of the field slot machine: a strip of symbols around its local x axis, symbol k at
/// 360 / slotsCount × k degrees. A spin makes full turns and then turns on at the same speed to the
/// asked symbol.
/// </summary>
public sealed class SlotsWheel : Component
{
    public const int DefaultSlotsCount = 8;
    public const int DefaultLoops = 8;
    public const float DefaultOnceTime = 0.3f;

    public int slotsCount = DefaultSlotsCount;
    /// <summary>Full turns before the drum heads for its symbol.</summary>
    public int loops = DefaultLoops;
    /// <summary>Seconds per full turn.</summary>
    public float onceTime = DefaultOnceTime;
    public List<SlotsRewardType> slotsConfig = new();
    /// <summary>The resting angle, in degrees.</summary>
    public float currentAngle;
    public bool rotationStart;
    public Action<SlotsWheel>? onStop;

    private float _angle;
    private Sequence? _run;

    public void CofigSlotsData(List<SlotsRewardType> list) => slotsConfig = new List<SlotsRewardType>(list);

    /// <summary>The angle that shows the symbol; position 0 for a symbol the strip does not hold.</summary>
    public float AngleOf(SlotsRewardType type)
    {
        var index = slotsConfig.IndexOf(type);
        return 360f / Math.Max(1, slotsCount) * Math.Max(0, index);
    }

    /// <summary>The symbol the drum shows at rest.</summary>
    public SlotsRewardType Showing
    {
        get
        {
            if (slotsConfig.Count == 0) return SlotsRewardType.none;
            var step = 360f / Math.Max(1, slotsCount);
            var index = (int)MathF.Round(currentAngle / step) % slotsCount;
            return index < slotsConfig.Count ? slotsConfig[index] : SlotsRewardType.none;
        }
    }

    public void StartRotation(SlotsRewardType rewardType, float delay)
    {
        var target = AngleOf(rewardType);
        var turns = Math.Max(0, loops);
        var once = Math.Max(1e-3f, onceTime);
        _run?.Kill();
        _angle = currentAngle;
        var afterLoops = currentAngle + 360f * turns;
        var onTo = target + 360f - currentAngle;
        rotationStart = true;
        _run = Tweens.Sequence()
            .AppendInterval(delay)
            .Append(Tweens.To(() => _angle, Turn, afterLoops, once * turns).SetEase(Ease.Linear))
            .Append(Tweens.To(() => _angle, Turn, afterLoops + onTo, onTo / 360f * once).SetEase(Ease.Linear))
            .AppendInterval(once)
            .AppendCallback(() => Settle(target))
            .SetTarget(this);
    }

    private void Turn(float angle)
    {
        _angle = angle;
        Transform.LocalRotation = Quat.Euler(angle, 0f, 0f);
    }

    private void Settle(float target)
    {
        currentAngle = target % 360f;
        Transform.LocalRotation = Quat.Euler(target, 0f, 0f);
        rotationStart = false;
        onStop?.Invoke(this);
    }
}
