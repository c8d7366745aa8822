namespace Marlow.Engine;

/// <summary>
/// Control and queries of a tween. All of them accept null (a tween never made, or already dropped) and
/// then do nothing or answer false. Tweens inside a sequence are driven by it and cannot be controlled alone.
/// </summary>
public static class TweenExtensions
{
    private static bool Controllable(Tween? t, string what)
    {
        if (t == null || !t.Active) return false;
        if (!t.IsNested) return true;
        World.Current.Log.Warning($"{what} on a tween inside a sequence is ignored; control the sequence.");
        return false;
    }

    public static T Play<T>(this T t) where T : Tween?
    {
        if (Controllable(t, "Play")) t!.DoPlay();
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween?
    {
        if (Controllable(t, "Pause")) t!.DoPause();
        return t;
    }

    public static void TogglePause(this Tween? t)
    {
        if (!Controllable(t, "TogglePause")) return;
        if (t!.Playing && !t.Completed) t.DoPause();
        else t.DoPlay();
    }

    /// <summary>Back to the start (and its delay, unless told not to), playing.</summary>
    public static void Restart(this Tween? t, bool includeDelay = true)
    {
        if (Controllable(t, "Restart")) t!.DoRestart(includeDelay);
    }

    /// <summary>Back to the start value, paused; OnRewind fires if it had moved.</summary>
    public static void Rewind(this Tween? t, bool includeDelay = true)
    {
        if (Controllable(t, "Rewind")) t!.DoRewind(includeDelay);
    }

    /// <summary>Jumps to the end; OnComplete fires. A sequence's inner callbacks fire only with withCallbacks.</summary>
    public static void Complete(this Tween? t, bool withCallbacks = false)
    {
        if (Controllable(t, "Complete")) t!.DoComplete(withCallbacks);
    }

    /// <summary>Stops the tween for good; with complete it first jumps to its end (OnComplete fires). OnKill fires.</summary>
    public static void Kill(this Tween? t, bool complete = false)
    {
        if (Controllable(t, "Kill")) t!.DoKill(complete);
    }

    /// <summary>Jumps to a time on the whole timeline (loops included, delay excluded).</summary>
    public static void Goto(this Tween? t, float time, bool andPlay = false)
    {
        if (Controllable(t, "Goto")) t!.DoGoto(time, andPlay);
    }

    public static bool IsActive(this Tween? t) => t != null && t.Active;
    public static bool IsPlaying(this Tween? t) => t != null && t.Active && t.Playing && !t.Completed;
    public static bool IsComplete(this Tween? t) => t != null && t.Active && t.Completed;
    public static int CompletedLoops(this Tween? t) => t?.CompletedLoopCount ?? 0;
    public static int Loops(this Tween? t) => t?.LoopsValue ?? 0;
    public static float Delay(this Tween? t) => t?.DelayValue ?? 0f;

    /// <summary>Length of one loop, or of all of them (infinity for endless loops).</summary>
    public static float Duration(this Tween? t, bool includeLoops = true) =>
        t == null ? 0f : includeLoops ? t.FullDuration : t.DurationValue;

    /// <summary>Time played, delay excluded: on the whole timeline, or within the current loop.</summary>
    public static float Elapsed(this Tween? t, bool includeLoops = true)
    {
        if (t == null) return 0f;
        if (includeLoops) return t.FullPosition;
        return t.Completed ? t.DurationValue : t.Position;
    }

    public static float ElapsedPercentage(this Tween? t, bool includeLoops = true)
    {
        var d = t.Duration(includeLoops);
        return d <= 0f || float.IsInfinity(d) ? (t.IsComplete() ? 1f : 0f) : t.Elapsed(includeLoops) / d;
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> waits until it completes or is killed.</summary>
    public static YieldInstruction WaitForCompletion(this Tween? t) => new WaitForTween(t, untilKilled: false);

    /// <summary>For routines: waits until the tween is killed.</summary>
    public static YieldInstruction WaitForKill(this Tween? t) => new WaitForTween(t, untilKilled: true);
}
