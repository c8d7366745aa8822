namespace Marlow.Engine;

/// <summary>Fluent settings of a tween; each returns the same tween, typed as it was.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseValue = ease;
        t.CustomEase = null;
        return t;
    }

    /// <summary>Back eases: how far they overshoot (1.70158 by default). Elastic eases: the amplitude.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t.Overshoot = overshoot;
        return t;
    }

    /// <summary>Elastic eases: amplitude and period (0 = the curve's own period).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.Overshoot = amplitude;
        t.Period = period;
        return t;
    }

    /// <summary>A hand-made curve from normalised time to progress (0 and 1 at its ends, usually).</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.CustomEase = curve;
        return t;
    }

    /// <summary>Plays loops times in all (-1: forever), each new loop starting as loopType says.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.StartupDone) { World.Current.Log.Warning("SetLoops on a tween that has started is ignored."); return t; }
        t.LoopsValue = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopTypeValue = loopType;
        return t;
    }

    /// <summary>Waits this long (once, not per loop) before playing.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.IsNested || t.StartupDone) { World.Current.Log.Warning("SetDelay on a nested or started tween is ignored."); return t; }
        t.DelayValue = Math.Max(0f, delay);
        t.DelayElapsed = 0f;
        t.DelayComplete = t.DelayValue <= 0f;
        return t;
    }

    /// <summary>True: runs on unscaled time, unaffected by the time scale (a paused game, say).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.IgnoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>
    /// The clock the tween advances on: <see cref="UpdateType.Fixed"/> steps it with the physics, by the
    /// fixed step (game time, so the time scale applies whatever <paramref name="ignoreTimeScale"/> says).
    /// </summary>
    public static T SetUpdate<T>(this T t, UpdateType updateType, bool ignoreTimeScale = false) where T : Tween
    {
        if (t.IsNested) { World.Current.Log.Warning("SetUpdate on a nested tween is ignored: it runs on its sequence's clock."); return t; }
        t.UpdateTypeValue = updateType;
        t.IgnoreTimeScale = ignoreTimeScale && updateType == UpdateType.Normal;
        return t;
    }

    /// <summary>False keeps the tween alive after it completes, to be rewound or restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.AutoKillValue = autoKill && !t.IsNested;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>Ties the tween's life to an object: it is killed once that object is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject link) where T : Tween
    {
        t.Link = link;
        return t;
    }

    /// <summary>The end value counts from the start value (end = start + given).</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (t.StartupDone) { World.Current.Log.Warning("SetRelative on a tween that has started is ignored."); return t; }
        t.IsRelative = isRelative;
        return t;
    }

    /// <summary>Plays from the given end value back to the current value, showing the end value at once.</summary>
    public static T From<T>(this T t, bool isRelative = false) where T : Tweener
    {
        if (t.StartupDone) { World.Current.Log.Warning("From on a tween that has started is ignored."); return t; }
        t.SetFromCurrent(isRelative || t.IsRelative);
        return t;
    }

    /// <summary>Starts from this value instead of the current one, towards the end given at creation.</summary>
    public static TweenerCore<TValue> From<TValue>(this TweenerCore<TValue> t, TValue fromValue, bool setImmediately = true, bool isRelative = false)
    {
        if (t.StartupDone) { World.Current.Log.Warning("From on a tween that has started is ignored."); return t; }
        t.SetStart(fromValue, setImmediately, isRelative);
        return t;
    }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.OnStartCallback = callback; return t; }
    public static T OnPlay<T>(this T t, Action callback) where T : Tween { t.OnPlayCallback = callback; return t; }
    public static T OnPause<T>(this T t, Action callback) where T : Tween { t.OnPauseCallback = callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.OnUpdateCallback = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.OnStepCompleteCallback = callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.OnCompleteCallback = callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.OnKillCallback = callback; return t; }
    public static T OnRewind<T>(this T t, Action callback) where T : Tween { t.OnRewindCallback = callback; return t; }
}
