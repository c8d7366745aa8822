namespace Marlow.Game.Map;

/// <summary>The huge block: switches the Huge buff on when it breaks.</summary>
public sealed class BlockHuge : BlockBase
{
    public BuffType buffType = BuffType.Huge;

    public override void OnBallHit(Ball.Ball? ball)
    {
        PlaySound("huge", 0, 0.7f);
        Beattack(1, BlockType.None);
    }

    public override void KillBegin()
    {
        base.KillBegin();
        onTriggerBuff?.Invoke(buffType);
    }
}
