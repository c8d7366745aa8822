namespace Marlow.Engine;

/// <summary>Tweens with no target: a number that runs from one value to another, and a timer.</summary>
public static class ValueTweens
{
    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each step's value to the callback.</summary>
    public static TweenerCore<float> Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        var value = from;
        return Tweens.To(() => value, x => value = x, to, duration).OnUpdate(() => onVirtualUpdate(value));
    }

    public static TweenerCore<int> Int(int from, int to, float duration, Action<int> onVirtualUpdate)
    {
        var value = from;
        return Tweens.To(() => value, x => value = x, to, duration).OnUpdate(() => onVirtualUpdate(value));
    }

    /// <summary>Calls back after a delay; unscaled time by default, so a paused game does not hold it.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Tweens.Sequence().AppendInterval(delay).OnStepComplete(callback).SetUpdate(ignoreTimeScale);
}
