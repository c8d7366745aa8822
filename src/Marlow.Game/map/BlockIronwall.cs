using Marlow.Game.Buffs;
using Marlow.Game.Gameplay;

namespace Marlow.Game.Map;

/// <summary>The iron wall: a ball breaks it only while the Huge buff is on (a bomb's blast always does).</summary>
public sealed class BlockIronwall : BlockBase
{
    public const int BreakDamage = 100;

    public bool _isHugeAttack;

    public override void CreateBlock(BlockCommonValue? values)
    {
        _isHugeAttack = false;
        base.CreateBlock(values);
    }

    public override void OnBallHit(Ball.Ball? ball)
    {
        if (GameManager.Instance?.buffModul?.IsOn(BuffType.Huge) == true)
        {
            _isHugeAttack = true;
            Beattack(BreakDamage, BlockType.None);
        }
        else Beattack(_isHugeAttack ? BreakDamage : 0, BlockType.None);
    }
}
