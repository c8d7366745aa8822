namespace Marlow.Game.Buffs;

/// <summary>Makes a buff object of a type.</summary>
public static class BuffCreator
{
    /// <summary>Huge and Chili have their own kinds; any other type is a plain buff of that type.</summary>
    public static BuffBase CreateBallBuff(BuffType type) => type switch
    {
        BuffType.Huge => new HugeBuff(),
        BuffType.Chili => new ChiliBuff(),
        _ => new BuffBase { BuffType = type },
    };
}
