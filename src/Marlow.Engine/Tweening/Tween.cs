namespace Marlow.Engine;

/// <summary>
/// Something that changes over time: a <see cref="Tweener"/> for one value or a <see cref="Sequence"/> of
/// others. A tween plays as soon as it is made (from the next frame), runs its delay once, then its loops,
/// and kills itself at the end unless auto-kill is off. Settings are the fluent methods of
/// <see cref="TweenSettingsExtensions"/>; control and queries are in <see cref="TweenExtensions"/>.
/// </summary>
public abstract class Tween
{
    // Longest run of loop boundaries one step walks one by one; a longer jump skips to the last ones.
    private const int MaxLoopsPerStep = 64;

    // ---- settings ----
    internal float DurationValue;
    internal int LoopsValue = 1;
    internal LoopType LoopTypeValue = LoopType.Restart;
    internal float DelayValue;
    internal Ease EaseValue;
    internal Func<float, float>? CustomEase;
    internal float Overshoot = EaseCurves.DefaultOvershoot;
    internal float Period;
    internal bool IgnoreTimeScale;
    internal UpdateType UpdateTypeValue;
    internal bool AutoKillValue = true;
    internal bool IsRelative;
    internal EngineObject? Link;

    internal Action? OnStartCallback, OnPlayCallback, OnPauseCallback, OnUpdateCallback,
        OnStepCompleteCallback, OnCompleteCallback, OnKillCallback, OnRewindCallback;

    // ---- state ----
    internal bool Active = true;
    internal bool Playing = true;
    internal bool Completed;
    internal bool DelayComplete;
    internal bool PlayedOnce;
    internal float DelayElapsed;
    internal float Position;          // inside the current loop, 0..DurationValue
    internal int CompletedLoopCount;
    internal bool AtLoopStart = true; // nothing rendered in this loop yet: events at time 0 are still ahead
    internal Sequence? Parent;
    internal int CreatedFrame;
    internal float CreatedFixedTime = float.NaN;

    protected Tween(Ease defaultEase) => EaseValue = defaultEase;

    /// <summary>The object this tween animates, for <see cref="Tweens.Kill"/> and the destroyed-target check.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }

    /// <summary>Speed multiplier of this tween alone (1 = normal).</summary>
    public float TimeScale { get; set; } = 1f;

    internal bool IsInfinite => LoopsValue < 0;
    internal bool IsNested => Parent != null;

    /// <summary>Position on the whole timeline (loops included, delay excluded).</summary>
    internal float FullPosition => Completed ? FullDuration : CompletedLoopCount * DurationValue + Position;

    internal float FullDuration => IsInfinite ? float.PositiveInfinity : DurationValue * LoopsValue;

    /// <summary>True when the target or the linked object is a destroyed engine object.</summary>
    internal bool HasDeadTarget =>
        (Target is EngineObject eo && eo.IsDestroyed) || (Link != null && Link.IsDestroyed);

    // ---- what subclasses provide ----

    /// <summary>Reads start values and the like, once, when the tween first moves.</summary>
    internal virtual void Startup() { }

    internal bool StartupDone;

    /// <summary>Shows loop number <paramref name="loop"/> at <paramref name="position"/>, coming from <paramref name="previous"/> (-1: from before the loop's start).</summary>
    internal abstract void Render(int loop, float previous, float position, bool innerCallbacks);

    /// <summary>Brings a sequence's children back to the start of a loop before a Restart loop plays again.</summary>
    internal virtual void ResetForNewLoop() { }

    // ---- driving ----

    /// <summary>One frame for a root tween: delay first, then the timeline.</summary>
    internal void Advance(float dt)
    {
        if (!Active || !Playing || Completed) return;
        dt *= TimeScale;
        if (!DelayComplete)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelayValue) return;
            dt = DelayElapsed - DelayValue;
            DelayElapsed = DelayValue;
            DelayComplete = true;
        }
        if (!MarkPlayed(true)) return;
        GotoFull(FullPosition + dt, ownCallbacks: true, innerCallbacks: true);
    }

    /// <summary>Fires OnStart and OnPlay the first time the tween moves; false if a callback killed it.</summary>
    internal bool MarkPlayed(bool callbacks)
    {
        if (PlayedOnce) return true;
        PlayedOnce = true;
        if (!callbacks) return Active;
        Fire(OnStartCallback, "OnStart");
        if (!Active) return false;
        Fire(OnPlayCallback, "OnPlay");
        return Active;
    }

    /// <summary>
    /// Moves to a point of the whole timeline, walking the loop boundaries in between so that every loop
    /// end is seen (step callbacks, a sequence's events). Reaching the end of the last loop completes.
    /// </summary>
    internal void GotoFull(float to, bool ownCallbacks, bool innerCallbacks)
    {
        if (!Active) return;
        if (!StartupDone) { StartupDone = true; Startup(); }
        if (float.IsNaN(to) || to < 0f) to = 0f;

        var dur = DurationValue;
        // A timeline of no length has nothing to repeat: it completes in one go.
        var loops = dur <= 0f ? 1 : LoopsValue;
        var infinite = loops < 0;
        int targetLoop;
        float targetPos;
        bool toEnd;
        if (dur <= 0f)
        {
            toEnd = true;
            targetLoop = 0;
            targetPos = 0f;
        }
        else
        {
            toEnd = !infinite && to >= dur * loops;
            if (toEnd) { targetLoop = loops - 1; targetPos = dur; }
            else
            {
                targetLoop = (int)MathF.Floor(to / dur);
                targetPos = Math.Clamp(to - targetLoop * dur, 0f, dur);
            }
        }

        var curLoop = Completed ? Math.Max(0, (loops < 0 ? CompletedLoopCount : loops) - 1) : CompletedLoopCount;
        var curPos = Completed ? dur : Position;
        var forward = targetLoop > curLoop || (targetLoop == curLoop && targetPos >= curPos);

        if (forward)
        {
            if (targetLoop - curLoop > MaxLoopsPerStep)
            {
                CompletedLoopCount = targetLoop - MaxLoopsPerStep;
                curLoop = CompletedLoopCount;
                curPos = 0f;
                AtLoopStart = true;
                ResetForNewLoop();
            }
            while (curLoop < targetLoop)
            {
                Render(curLoop, StartOf(curLoop, curPos), dur, innerCallbacks);
                if (!Active) return;
                CompletedLoopCount = curLoop + 1;
                if (ownCallbacks) Fire(OnStepCompleteCallback, "OnStepComplete");
                if (!Active) return;
                curLoop++;
                curPos = 0f;
                AtLoopStart = true;
                if (LoopTypeValue != LoopType.Yoyo) ResetForNewLoop();
            }
            Render(curLoop, StartOf(curLoop, curPos), targetPos, innerCallbacks);
            AtLoopStart = false;
        }
        else
        {
            Completed = false;
            Render(targetLoop, curLoop == targetLoop ? curPos : dur, targetPos, innerCallbacks);
            AtLoopStart = targetPos <= 0f;
        }
        if (!Active) return;

        CompletedLoopCount = targetLoop;
        Position = targetPos;
        if (ownCallbacks) Fire(OnUpdateCallback, "OnUpdate");
        if (!Active) return;

        if (toEnd && forward && !Completed)
        {
            Completed = true;
            CompletedLoopCount = Math.Max(1, loops);
            Playing = false;
            if (ownCallbacks)
            {
                Fire(OnStepCompleteCallback, "OnStepComplete");
                if (!Active) return;
                Fire(OnCompleteCallback, "OnComplete");
                if (!Active) return;
            }
            if (AutoKillValue && !IsNested) DoKill();
        }
    }

    // A loop that has not rendered yet starts from "before 0", so events at time 0 are reached.
    // Yoyo loops after the first start where the last one turned, which already showed that point.
    private float StartOf(int loop, float pos) =>
        AtLoopStart && pos <= 0f && (loop == 0 || LoopTypeValue != LoopType.Yoyo) ? -1f : pos;

    /// <summary>Whether loop <paramref name="loop"/> plays backwards.</summary>
    internal bool IsBackwardLoop(int loop) => LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1;

    internal float EvaluateEase(float t)
    {
        if (CustomEase == null) return EaseCurves.Evaluate(EaseValue, t, Overshoot, Period);
        try { return CustomEase(t); }
        catch (Exception e)
        {
            World.Current.Log.Error($"Tween ease curve failed: {e}");
            CustomEase = null;
            return EaseCurves.Evaluate(EaseValue, t, Overshoot, Period);
        }
    }

    // ---- control, used by the extension methods ----

    internal void DoPlay()
    {
        if (!Active || Completed || Playing) return;
        Playing = true;
        if (PlayedOnce) Fire(OnPlayCallback, "OnPlay");
    }

    internal void DoPause()
    {
        if (!Active || !Playing) return;
        Playing = false;
        Fire(OnPauseCallback, "OnPause");
    }

    internal void DoRewind(bool includeDelay)
    {
        if (!Active) return;
        var moved = FullPosition > 0f || Completed;
        if (StartupDone && moved) GotoFull(0f, ownCallbacks: false, innerCallbacks: false);
        Completed = false;
        CompletedLoopCount = 0;
        Position = 0f;
        AtLoopStart = true;
        Playing = false;
        if (includeDelay) { DelayElapsed = 0f; DelayComplete = DelayValue <= 0f; }
        if (moved) Fire(OnRewindCallback, "OnRewind");
    }

    internal void DoRestart(bool includeDelay)
    {
        if (!Active) return;
        DoRewind(includeDelay);
        Playing = true;
        if (PlayedOnce) Fire(OnPlayCallback, "OnPlay");
    }

    internal void DoComplete(bool withCallbacks)
    {
        if (!Active || Completed) return;
        DelayComplete = true;
        // An endless tween completes at the end of the loop it is in.
        if (IsInfinite) LoopsValue = CompletedLoopCount + 1;
        if (!MarkPlayed(true)) return;
        GotoFull(FullDuration, ownCallbacks: true, innerCallbacks: withCallbacks);
    }

    internal void DoGoto(float to, bool andPlay)
    {
        if (!Active) return;
        DelayComplete = true;
        DelayElapsed = DelayValue;
        Playing = andPlay;
        GotoFull(to, ownCallbacks: true, innerCallbacks: false);
        if (andPlay && !Completed && Active) Playing = true;
    }

    internal void DoKill(bool complete = false)
    {
        if (!Active) return;
        if (complete) DoComplete(false);
        if (!Active) return;
        Active = false;
        Playing = false;
        Fire(OnKillCallback, "OnKill");
        OnKilled();
    }

    /// <summary>After a kill: a sequence kills the tweens it owns.</summary>
    internal virtual void OnKilled() { }

    /// <summary>Calls a user callback; a failure is logged and the tween goes on.</summary>
    internal void Fire(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { World.Current.Log.Error($"Tween {what} callback failed: {e}"); }
    }

    public override string ToString() =>
        $"{GetType().Name}(target: {Target ?? "-"}, id: {Id ?? "-"}, {FullPosition:0.###}/{FullDuration:0.###}s{(Active ? "" : ", killed")})";
}
