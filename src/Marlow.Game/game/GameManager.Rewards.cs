using Marlow.Game.Economy;

namespace Marlow.Game.Gameplay;

// The game manager's side of the server's scripted rewards: the queue module and its peek and release.
public sealed partial class GameManager
{
    /// <summary>The queue of scripted slot and wheel rewards; made on the manager's object when the scene brings none.</summary>
    public FixedRewardModul? fixedAwardModul;

    /// <summary>Makes the fixed-reward module when the scene brought none, after the field is loaded, and registers it on the bus.</summary>
    public void InitFixedRewards()
    {
        fixedAwardModul ??= GetComponent<FixedRewardModul>() ?? AddComponent<FixedRewardModul>();
        fixedAwardModul.InitWithoutOther();
    }

    public bool GetSlotFixedReward(out FixedReward_Slot reward)
    {
        if (fixedAwardModul != null) return fixedAwardModul.GetSlotFixedReward(out reward);
        reward = default;
        return false;
    }

    public bool GetTurntableFixedReward(out FixedReward_Turntable reward)
    {
        if (fixedAwardModul != null) return fixedAwardModul.GetTurntableFixedReward(out reward);
        reward = default;
        return false;
    }

    public void ReleaseLastSlotFixedReward() => fixedAwardModul?.ReleaseSlotLastReward();

    public void ReleaseLastTurntableFixedReward() => fixedAwardModul?.ReleaseTurntableLastReward();
}
