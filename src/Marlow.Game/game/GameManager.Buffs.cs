using Marlow.Game.Buffs;

namespace Marlow.Game.Gameplay;

// The game manager's side of the buffs: the module's set-up, the users and buff requests the map and
// the ball module hand in, and the end of every buff with the round.
public sealed partial class GameManager
{
    /// <summary>The round's buffs; made on the manager's object when the scene brings none.</summary>
    public BuffModul? buffModul;

    /// <summary>Makes the buff module after the fixed rewards; its parameter store takes the server's buff data from the bus.</summary>
    public void InitBuffs()
    {
        buffModul ??= GetComponent<BuffModul>() ?? AddComponent<BuffModul>();
        buffModul.InitWithoutOther();
    }

    /// <summary>The End entry's buff step: every buff of the round ends together.</summary>
    public void BuffsOnEndState() => buffModul?.InactiveAllBuffs();

    partial void RegisterBuffuser(IBuffUser user) => buffModul?.Register(user);

    partial void UnregisterBuffuser(IBuffUser user) => buffModul?.Unregister(user);

    partial void TriggerABuff(BuffType type) => buffModul?.ActiveABuff(type);
}
