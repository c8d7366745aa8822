using Marlow.Engine;
using Marlow.Game.Gameplay;

namespace Marlow.Game.Map;

/// <summary>
/// The bomb: the ball passes through it and sets it off. Its blast and the chains it starts are the
/// shot's record, which breaks every block the blast takes at its own step; the bomb itself only shakes
/// the camera and shows the blast.
/// </summary>
public sealed class BlockBomb : BlockBase
{
    public const float KillEndSeconds = 1f;

    public ParticleSystem? bombpar;
    public GameObject? bombParObj;

    public override void CreateBlock(BlockCommonValue? values)
    {
        base.CreateBlock(values);
        if (BlockCollider is { } c) c.IsTrigger = true;
        StopParticles(bombpar, clear: false);
        HideEffect(bombParObj);
    }

    public override int GetBreakAnimIndex() => 1;

    public override void PlayHitSound() => PlaySound("bomb", 0, 0.7f);

    public override void Kill()
    {
        KillBegin();
        if (anim == null) AfterSeconds(KillEndSeconds, KillEnd);
    }

    public override void KillBegin()
    {
        base.KillBegin();
        CameraShake.Blast();
        PlayParticles(bombpar);
        ShowEffect(bombParObj);
    }

    public override void KillEnd()
    {
        base.KillEnd();
        StopParticles(bombpar, clear: true);
        HideEffect(bombParObj);
    }
}
