namespace Marlow.Game.Buffs;

/// <summary>A buff that acts on a list of users while it is on.</summary>
public interface IBuff
{
    /// <summary>The users it was last switched on for.</summary>
    List<IBuffUser> BuffUsers { get; set; }
    BuffType BuffType { get; set; }
    void ActiveBuff(List<IBuffUser> users);
    void InactiveBuff(List<IBuffUser> users);
    /// <summary>The same kind comes again while it is on.</summary>
    void SuperimposeBuff(List<IBuffUser> users);
    /// <summary>Takes the server's parameters; false when they are missing or too few, and the buff must not be used.</summary>
    bool InitBuffData(object?[]? args);
}
