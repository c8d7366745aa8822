namespace Marlow.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks, made with <see cref="Tweens.Sequence"/>. The tweens put
/// in it belong to it: they no longer run on their own, their delays become gaps in the timeline and
/// they are killed with it. Build it before it first plays (the frame after it is made); a sequence's
/// own ease defaults to <see cref="Ease.Linear"/> so that its timing is exact.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float Start;
        public int Order;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private float _lastInsertTime;
    private int _nextOrder;
    private int _firstOrder;
    private bool _sorted = true;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween? tween) => Add(tween, DurationValue, prepend: false);

    /// <summary>Adds a tween starting with the one added last (or the interval appended last).</summary>
    public Sequence Join(Tween? tween) => Add(tween, _lastInsertTime, prepend: false);

    /// <summary>Adds a tween at a given time of the timeline; it may overlap others.</summary>
    public Sequence Insert(float atTime, Tween? tween) => Add(tween, Math.Max(0f, atTime), prepend: false);

    /// <summary>Adds a tween at the start, pushing everything already there later by its length.</summary>
    public Sequence Prepend(Tween? tween)
    {
        if (!CanAddTween(tween)) return this;
        var shift = tween!.DelayValue + NestedLength(tween);
        Shift(shift);
        DurationValue += shift;
        return Add(tween, 0f, prepend: true);
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanBuild()) return this;
        _lastInsertTime = DurationValue;
        DurationValue += Math.Max(0f, interval);
        return this;
    }

    /// <summary>Adds a pause at the start, pushing everything already there later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanBuild()) return this;
        interval = Math.Max(0f, interval);
        Shift(interval);
        DurationValue += interval;
        _lastInsertTime = 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(DurationValue, callback, prepend: false);
    public Sequence PrependCallback(Action callback) => AddCallback(0f, callback, prepend: true);
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(Math.Max(0f, atTime), callback, prepend: false);

    /// <summary>Adds a callback at the start of the tween added last.</summary>
    public Sequence JoinCallback(Action callback) => AddCallback(_lastInsertTime, callback, prepend: false);

    private bool CanBuild()
    {
        if (!Active) { World.Current.Log.Warning("Sequence: cannot add to a killed sequence."); return false; }
        if (StartupDone) { World.Current.Log.Warning("Sequence: cannot add to a sequence that has started playing."); return false; }
        return true;
    }

    private bool CanAddTween(Tween? tween)
    {
        if (!CanBuild()) return false;
        if (tween == null) { World.Current.Log.Warning("Sequence: a null tween was not added."); return false; }
        if (tween == this || tween.IsNested) { World.Current.Log.Warning("Sequence: that tween already belongs to a sequence."); return false; }
        if (!tween.Active) { World.Current.Log.Warning("Sequence: a killed tween was not added."); return false; }
        return true;
    }

    private static float NestedLength(Tween tween)
    {
        if (tween.IsInfinite)
        {
            World.Current.Log.Warning("Sequence: a nested tween cannot loop forever; it plays one loop.");
            tween.LoopsValue = 1;
        }
        return tween.DurationValue * tween.LoopsValue;
    }

    private Sequence Add(Tween? tween, float at, bool prepend)
    {
        if (!CanAddTween(tween)) return this;
        var t = tween!;
        var start = at + t.DelayValue;
        var length = NestedLength(t);
        t.DelayValue = 0f;
        t.DelayElapsed = 0f;
        t.DelayComplete = true;
        t.AutoKillValue = false;
        t.Parent = this;
        _items.Add(new Item { Start = start, Tween = t, Order = prepend ? --_firstOrder : _nextOrder++ });
        _sorted = false;
        _lastInsertTime = start;
        DurationValue = Math.Max(DurationValue, start + length);
        return this;
    }

    private Sequence AddCallback(float at, Action? callback, bool prepend)
    {
        if (!CanBuild()) return this;
        if (callback == null) { World.Current.Log.Warning("Sequence: a null callback was not added."); return this; }
        _items.Add(new Item { Start = at, Callback = callback, Order = prepend ? --_firstOrder : _nextOrder++ });
        _sorted = false;
        DurationValue = Math.Max(DurationValue, at);
        return this;
    }

    private void Shift(float by)
    {
        foreach (var item in _items) item.Start += by;
        _lastInsertTime += by;
    }

    internal override void Startup() => Sort();

    private void Sort()
    {
        if (_sorted) return;
        _items.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
        _sorted = true;
    }

    // The sequence's own ease bends its clock; the children then play at the bent time.
    private float Bend(float position)
    {
        if (CustomEase == null && EaseValue == Ease.Linear) return position;
        var d = DurationValue;
        return d <= 0f ? position : Math.Clamp(EvaluateEase(position / d) * d, 0f, d);
    }

    internal override void Render(int loop, float previous, float position, bool innerCallbacks)
    {
        Sort();
        var d = DurationValue;
        var from = previous < 0f ? -1f : Bend(previous);
        var to = Bend(position);
        if (IsBackwardLoop(loop))
        {
            from = previous < 0f ? d + 1f : d - from;
            to = d - to;
        }

        if (to >= from)
        {
            for (var i = 0; i < _items.Count && Active; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (item.Start > from && item.Start <= to && innerCallbacks) Fire(item.Callback, "sequence");
                    continue;
                }
                var child = item.Tween!;
                if (item.Start > to || !child.Active || child.HasDeadTarget) continue;
                var local = Math.Min(to - item.Start, child.FullDuration);
                if (child.StartupDone && child.FullPosition == local && !child.AtLoopStart) continue;
                if (!child.MarkPlayed(innerCallbacks)) continue;
                child.GotoFull(local, innerCallbacks, innerCallbacks);
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0 && Active; i--)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (item.Start >= to && item.Start < from && innerCallbacks) Fire(item.Callback, "sequence");
                    continue;
                }
                var child = item.Tween!;
                if (!child.StartupDone || !child.Active || child.HasDeadTarget) continue;
                var local = Math.Clamp(to - item.Start, 0f, child.FullDuration);
                if (child.FullPosition == local) continue;
                child.GotoFull(local, innerCallbacks, innerCallbacks);
            }
        }
    }

    internal override void ResetForNewLoop()
    {
        Sort();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var child = _items[i].Tween;
            if (child == null || !child.StartupDone || !child.Active || child.HasDeadTarget) continue;
            child.GotoFull(0f, ownCallbacks: false, innerCallbacks: false);
            child.AtLoopStart = true;
        }
    }

    internal override void OnKilled()
    {
        foreach (var item in _items)
            if (item.Tween is { Active: true } child) child.DoKill();
    }
}
