namespace Marlow.Engine;

/// <summary>A routine's wait on a tween's end; a killed (or null) tween ends the wait too.</summary>
internal sealed class WaitForTween : YieldInstruction
{
    private readonly Tween? _tween;
    private readonly bool _untilKilled;

    public WaitForTween(Tween? tween, bool untilKilled)
    {
        _tween = tween;
        _untilKilled = untilKilled;
    }

    internal override bool KeepWaiting() =>
        _tween is { Active: true } t && (_untilKilled || !t.Completed);
}
