namespace Marlow.Game.Map;

/// <summary>Something a buff acts on: the ball and every block on the grid.</summary>
public interface IBuffUser
{
    /// <summary>The buffs acting on this user, by type.</summary>
    Dictionary<BuffType, IBuff>? CurrentBuffsDic { get; set; }

    /// <summary>The user itself; setting it does nothing.</summary>
    object User { get; set; }

    void ActiveBuff(IBuff buff);
    void InactiveBuff(IBuff buff);
}
