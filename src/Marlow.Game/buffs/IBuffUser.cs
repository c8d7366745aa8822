namespace Marlow.Game.Buffs;

/// <summary>Something a buff acts on: the ball and every block on the grid.</summary>
public interface IBuffUser
{
    /// <summary>The buffs acting on this user, by type.</summary>
    Dictionary<BuffType, BuffBase>? CurrentBuffsDic { get; set; }

    /// <summary>The user itself; setting it does nothing.</summary>
    object User { get; set; }

    /// <summary>Takes the buff in under its type, unless that type is there already.</summary>
    void ActiveBuff(BuffBase buff);

    /// <summary>Lets go of the buff's type.</summary>
    void InactiveBuff(BuffBase buff);
}
