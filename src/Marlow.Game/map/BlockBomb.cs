using Marlow.Engine;
using Marlow.Game.Gameplay;

namespace Marlow.Game.Map;

/// <summary>
/// The bomb: the ball passes through it and sets it off at once; it deals a blast to every block of its
/// list (built by the grid). A bomb caught in another bomb's blast goes off <see cref="bombDestroyDelay"/>
/// seconds later, so chains run one bomb after another.
/// </summary>
public sealed class BlockBomb : BlockBase
{
    public const int BlastDamage = 100;
    public const float KillEndSeconds = 1f;

    public ParticleSystem? bombpar;
    public GameObject? bombParObj;
    public List<BlockBase>? willDestroy;
    public float bombDestroyDelay = 0.3f;
    public int rangeX = 1;
    public int rangeY = 1;
    public Tween? bombTween;

    public override void CreateBlock(BlockCommonValue? values)
    {
        base.CreateBlock(values);
        CancelPendingBlast();
        willDestroy ??= new List<BlockBase>();
        willDestroy.Clear();
        if (BlockCollider is { } c) c.IsTrigger = true;
        StopParticles(bombpar, clear: false);
        HideEffect(bombParObj);
    }

    public override int GetBreakAnimIndex() => 1;

    public override void PlayHitSound() => PlaySound("bomb", 0, 0.7f);

    public override void SetNode(MapNode mapNode) => base.SetNode(mapNode);

    /// <summary>A hit or a blast; a blast from another bomb sets this one off after the delay.</summary>
    public override void Beattack(int damage, BlockType attacker)
    {
        if (health <= 0) return;
        health -= damage;
        if (health > 0) return;
        if (attacker != BlockType.Bomb)
        {
            CancelPendingBlast();
            Kill();
            return;
        }
        bombTween = AfterSeconds(bombDestroyDelay, Kill);
    }

    public override void Kill()
    {
        if (willDestroy != null)
            foreach (var block in willDestroy.ToArray()) block.Beattack(BlastDamage, BlockType.Bomb);
        Die();
    }

    protected override void Die()
    {
        bombTween = null;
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

    // A bomb taken off the board while its delayed blast waits must not go off later on a new board.
    public override void ForceRecycle()
    {
        CancelPendingBlast();
        base.ForceRecycle();
    }

    private void CancelPendingBlast()
    {
        bombTween?.Kill();
        bombTween = null;
    }
}
