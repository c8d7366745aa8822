using System.Collections;

namespace Marlow.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when a routine starts waiting on this instruction; instances may be reused.</summary>
    internal virtual void Begin() { }

    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting();
}

/// <summary>Waits the given seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.Now + _seconds;
    internal override bool KeepWaiting() => Time.Now < _until;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.UnscaledTime + _seconds;
    internal override bool KeepWaiting() => Time.UnscaledTime < _until;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting() => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting() => _condition();
}

/// <summary>
/// A running iterator owned by a component. Yield null to wait one frame, a
/// <see cref="YieldInstruction"/> to wait on it, another iterator or routine to run it to its end first.
/// The first step runs at once, inside StartCoroutine.
/// </summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private int _resumeFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        Step();
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    internal override bool KeepWaiting() => !IsDone;

    /// <summary>Advances the routine if what it waits on is over; called once per frame after the updates.</summary>
    internal void Tick()
    {
        if (IsDone) return;
        if (!Owner.IsActiveAndEnabled) { Stop(); return; }
        if (_resumeFrame >= 0 && Time.FrameCount < _resumeFrame) return;
        if (_waiting is YieldInstruction y && StillWaiting(y)) return;
        Step();
    }

    // A wait may run game code (a condition); one that fails stops this routine alone.
    private bool StillWaiting(YieldInstruction y)
    {
        try { return y.KeepWaiting(); }
        catch (Exception e)
        {
            Fail(e);
            return true;
        }
    }

    private void Fail(Exception e)
    {
        World.Current.Log.Error($"Routine on {Owner.Name} failed: {e}");
        Stop();
    }

    private void Step()
    {
        _waiting = null;
        _resumeFrame = -1;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            // The step may have stopped this routine (its owner switched off or destroyed, say).
            if (IsDone) return;
            if (!moved) { _stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    _resumeFrame = Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin();
                    if (!StillWaiting(y)) continue;
                    if (!IsDone) _waiting = y;
                    return;
                default:
                    _resumeFrame = Time.FrameCount + 1;
                    return;
            }
        }
        IsDone = true;
        Owner.Routines?.Remove(this);
    }
}
