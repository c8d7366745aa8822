using Marlow.Engine;

namespace Marlow.Game.Map;

/// <summary>
/// What coin and dollar blocks share: the "box" hit sound, a burst when they break, and a one-second
/// timer to the kill end when the block has no break animation.
/// </summary>
public abstract class BlockPaying : BlockBase
{
    public const float KillEndSeconds = 1f;

    /// <summary>The burst effect shown while the block breaks.</summary>
    public GameObject? bombParObj;

    public override void CreateBlock(BlockCommonValue? values)
    {
        base.CreateBlock(values);
        HideEffect(bombParObj);
    }

    public override void PlayHitSound() => PlaySound("box", 1, 1f);

    public override void Kill()
    {
        KillBegin();
        if (anim == null) AfterSeconds(KillEndSeconds, KillEnd);
    }

    public override void KillBegin()
    {
        base.KillBegin();
        ShowEffect(bombParObj);
    }

    public override void KillEnd()
    {
        base.KillEnd();
        HideEffect(bombParObj);
    }
}
