using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.Map;

/// <summary>The dollar coin of the event board: pays dollars; its shape spins and bobs while it stands (unless the player asked for reduced motion).</summary>
public sealed class BlockDollarcoin : BlockBase
{
    // Scene values of the spin and the bob.
    public const float SpinSeconds = 4f;
    public const float BobHeight = 0.3f;
    public const float BobSeconds = 0.7f;

    public Tween? t1;
    public Tween? t2;

    public override void CreateBlock(BlockCommonValue? values)
    {
        base.CreateBlock(values);
        RestartMotion();
    }

    public override GameObject? SetModel(GameObject? model)
    {
        var previous = base.SetModel(model);
        RestartMotion();
        return previous;
    }

    private void RestartMotion()
    {
        StopTween(ref t1);
        StopTween(ref t2);
        if (shape == null) return;
        var t = shape.Transform;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = Vector3.Zero;
        if (UI.PlayerOptions.ReducedMotion) return;
        // The block stands unrotated on its cell, so turning about the local up axis is turning about the world's.
        t1 = ValueTweens.Float(0f, 360f, SpinSeconds, angle => t.LocalRotation = Quat.Euler(0f, angle, 0f))
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(t);
        t2 = t.DOLocalMoveY(t.LocalPosition.Y + BobHeight, BobSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    private static void StopTween(ref Tween? tween)
    {
        if (tween == null) return;
        if (tween.IsPlaying())
        {
            tween.Pause();
            tween.Rewind();
        }
        tween.Kill(false);
        tween = null;
    }
}
