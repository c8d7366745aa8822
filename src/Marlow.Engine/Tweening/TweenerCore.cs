namespace Marlow.Engine;

/// <summary>
/// A tweener of a value of type T read and written through a getter and a setter. The start value is
/// read when the tween first moves (after its delay), so a tween made now starts from wherever the
/// value is then; a relative tween's end is the start plus the given end.
/// </summary>
public sealed class TweenerCore<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenValueOps<T> _ops;
    private readonly T _endInput;
    private bool _startSet;

    /// <summary>For rotations: turns start and end into the change to apply (the shortest way, say).</summary>
    internal Func<T, T, T>? ChangeRule;

    /// <summary>For punch and shake: the value at linear time t from the start value, easing each leg itself.</summary>
    internal Func<T, float, Func<float, float>, T>? Path;

    internal TweenerCore(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueOps<T> ops)
    {
        _getter = getter;
        _setter = setter;
        _ops = ops;
        _endInput = endValue;
        EndValue = endValue;
        DurationValue = Math.Max(0f, duration);
    }

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; }
    public T ChangeValue { get; private set; } = default!;

    internal override void Startup()
    {
        if (!_startSet)
        {
            StartValue = _getter();
            EndValue = IsRelative ? _ops.Add(StartValue, _endInput) : _endInput;
        }
        ChangeValue = ChangeRule != null && !IsRelative ? ChangeRule(StartValue, EndValue) : _ops.Subtract(EndValue, StartValue);
    }

    internal override void SetFromCurrent(bool relative)
    {
        var current = _getter();
        var from = relative ? _ops.Add(current, _endInput) : _endInput;
        StartValue = from;
        EndValue = current;
        _startSet = true;
        IsRelative = false;
        _setter(from);
    }

    /// <summary>Starts from the given value instead of the current one, towards the end given at creation.</summary>
    internal void SetStart(T from, bool setImmediately, bool relative)
    {
        var current = _getter();
        StartValue = relative ? _ops.Add(current, from) : from;
        EndValue = IsRelative ? _ops.Add(current, _endInput) : _endInput;
        _startSet = true;
        IsRelative = false;
        if (setImmediately) _setter(StartValue);
    }

    internal override void Render(int loop, float previous, float position, bool innerCallbacks)
    {
        var t = DurationValue > 0f ? position / DurationValue : 1f;
        if (IsBackwardLoop(loop)) t = 1f - t;
        T value;
        if (Path != null) value = Path(StartValue, t, EvaluateEase);
        else
        {
            var k = EvaluateEase(t);
            if (LoopTypeValue == LoopType.Incremental) k += loop;
            value = _ops.Offset(StartValue, ChangeValue, k);
        }
        _setter(value);
    }
}
