namespace Marlow.Game.Map;

/// <summary>The chili block: switches the Chili buff on when it breaks.</summary>
public sealed class BlockChili : BlockBase
{
    public BuffType buffType = BuffType.Chili;

    public override void OnBallHit(Ball.Ball? ball)
    {
        PlaySound("chili", 0, 1f);
        Beattack(1, BlockType.None);
    }

    public override void KillBegin()
    {
        base.KillBegin();
        onTriggerBuff?.Invoke(buffType);
    }
}
