using Marlow.Engine;
using Marlow.Game.Newbie;

namespace Marlow.Game.UI;

/// <summary>The world-space layer: pop-ups over the field, and the aiming hint.</summary>
public sealed class WorldUIModul : UILayer
{
    public OperationHint? operationHint;

    /// <summary>The award pop-ups on screen, oldest first.</summary>
    public readonly List<AwardEffect> AwardPopUps = new();

    public void InitModul()
    {
        operationHint = CreatePanel<OperationHint>(NewbiePrefabs.OperationHintPath);
        InitElements();
        UIManager.RegisterCMD(UICommands.ShowAwardEffect, ShowBlockAwardEffect);
    }

    /// <summary>
    /// Shows the paying block's award over the block ("N0" for coins, "0.##" otherwise), in the pop-up the
    /// shot's earlier blocks of the same currency still show when there is one.
    /// </summary>
    public void ShowBlockAwardEffect(object[] args)
    {
        if (args.Length == 0 || args[0] is not IAwardPayer block) return;
        AwardEffect.ShowFor(block, () => Mgr?.GetAwardEffectPrefab(Transform), AwardPopUps);
    }
}
