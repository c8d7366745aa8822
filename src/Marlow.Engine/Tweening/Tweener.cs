namespace Marlow.Engine;

/// <summary>A tween of one value between a start and an end (see <see cref="TweenerCore{T}"/>).</summary>
public abstract class Tweener : Tween
{
    protected Tweener() : base(Ease.OutQuad) { }

    /// <summary>Turns this into a tween from its end value back to the current value, which it shows at once.</summary>
    internal abstract void SetFromCurrent(bool relative);
}
