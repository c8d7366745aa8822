namespace Marlow.Game.Map;

/// <summary>A buff that acts on a list of users while it is on.</summary>
public interface IBuff
{
    List<IBuffUser> BuffUsers { get; set; }
    BuffType BuffType { get; set; }
    void ActiveBuff(List<IBuffUser> users);
    void InactiveBuff(List<IBuffUser> users);
    void SuperimposeBuff(List<IBuffUser> users);
    void InitBuffData(object[]? args);
}
