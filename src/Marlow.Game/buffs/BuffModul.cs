using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Buffs;

/// <summary>
/// The buffs of the round. It keeps the users a buff acts on (the ball and every block on the grid),
/// one buff object per type, made with the server's parameters at its first use, and the buffs that
/// are on, in the order they came. A buff block's death switches its buff on until the round ends.
/// </summary>
public sealed class BuffModul : Component
{
    public const string InactiveLog = " inactive";

    public readonly List<IBuffUser> BuffUsersList = new();
    public readonly Dictionary<BuffType, IBuff> BuffsDic = new();
    public BuffDataBase? dataBase;
    public readonly List<IBuff> CurrentBuffs = new();

    public void InitWithoutOther()
    {
        dataBase ??= GetComponent<BuffDataBase>() ?? AddComponent<BuffDataBase>();
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.BuffData, dataBase);
    }

    public void Register(IBuffUser user)
    {
        if (!BuffUsersList.Contains(user)) BuffUsersList.Add(user);
    }

    public void Unregister(IBuffUser user) => BuffUsersList.Remove(user);

    /// <summary>Switches the type on for every user, or, when it is on already, lets it add to itself.</summary>
    public void ActiveABuff(BuffType type)
    {
        if (Cached(type) is not { } buff) return;
        if (!CurrentBuffs.Contains(buff))
        {
            CurrentBuffs.Add(buff);
            buff.ActiveBuff(BuffUsersList);
        }
        else buff.SuperimposeBuff(BuffUsersList);
    }

    public void InactiveABuff(BuffType type)
    {
        var buff = Cached(type);
        if (buff != null && CurrentBuffs.Remove(buff)) buff.InactiveBuff(BuffUsersList);
        else Debug.Log(type + InactiveLog);
    }

    /// <summary>The round is over: every buff that is on ends, in the order they came.</summary>
    public void InactiveAllBuffs()
    {
        foreach (var buff in CurrentBuffs) buff.InactiveBuff(BuffUsersList);
        CurrentBuffs.Clear();
    }

    /// <summary>A new buff of the type with the server's parameters; null when they are missing, so nothing is kept.</summary>
    public IBuff? GetBuff(BuffType type)
    {
        var buff = BuffCreator.CreateBallBuff(type);
        return buff.InitBuffData(dataBase?.GetBuffData(type)) ? buff : null;
    }

    /// <summary>Whether a buff of the type is on (iron walls break only under Huge).</summary>
    public bool IsOn(BuffType type)
    {
        foreach (var buff in CurrentBuffs)
            if (buff.BuffType == type) return true;
        return false;
    }

    private IBuff? Cached(BuffType type)
    {
        if (BuffsDic.TryGetValue(type, out var cached)) return cached;
        var buff = GetBuff(type);
        if (buff != null) BuffsDic[type] = buff;
        return buff;
    }
}
