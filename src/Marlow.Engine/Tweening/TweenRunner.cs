namespace Marlow.Engine;

/// <summary>
/// Drives every root tween once a frame, after the routines: game time by default, unscaled time for
/// tweens set to ignore the time scale; tweens set to <see cref="UpdateType.Fixed"/> move in the physics
/// steps instead, by the fixed step. A tween made during a frame (or a step) first moves in the next one.
/// Tweens whose target was destroyed are killed quietly; a failing tween is logged and killed alone.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _tweens = new();

    /// <summary>The runner of the current world, added to its loop on first use.</summary>
    public static TweenRunner Current => World.Current.GetOrAddSystem(() => new TweenRunner());

    /// <summary>Live root tweens, playing or paused.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.Active && !t.IsNested) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.CreatedFrame = Time.FrameCount;
        tween.CreatedFixedTime = Time.FixedTime;
        _tweens.Add(tween);
    }

    /// <summary>The live root tweens, as a copy that is safe to kill from while walking it.</summary>
    internal List<Tween> Snapshot()
    {
        var list = new List<Tween>(_tweens.Count);
        foreach (var t in _tweens) if (t.Active && !t.IsNested) list.Add(t);
        return list;
    }

    void IFrameSystem.Tick(float scaledDt, float unscaledDt)
    {
        var frame = Time.FrameCount;
        // Tweens added by callbacks during this walk sit past the end and wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Active || t.IsNested || t.UpdateTypeValue == UpdateType.Fixed || t.CreatedFrame == frame) continue;
            Advance(t, t.IgnoreTimeScale ? unscaledDt : scaledDt);
        }
        _tweens.RemoveAll(static t => !t.Active || t.IsNested);
    }

    void IFrameSystem.FixedStep(float dt)
    {
        var step = Time.FixedTime;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            // A fixed tween made in this step (a contact callback, say) first moves in the next one.
            if (!t.Active || t.IsNested || t.UpdateTypeValue != UpdateType.Fixed || t.CreatedFixedTime == step) continue;
            Advance(t, dt);
        }
    }

    private static void Advance(Tween t, float dt)
    {
        if (t.HasDeadTarget)
        {
            t.DoKill();
            return;
        }
        try { t.Advance(dt); }
        catch (Exception e)
        {
            World.Current.Log.Error($"Tween {t} failed and was killed: {e}");
            t.DoKill();
        }
    }
}
