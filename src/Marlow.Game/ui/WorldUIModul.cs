using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Newbie;

namespace Marlow.Game.UI;

/// <summary>The world-space layer: pop-ups over the field, and the aiming hint.</summary>
public sealed class WorldUIModul : UILayer
{
    public OperationHint? operationHint;

    public void InitModul()
    {
        operationHint = CreatePanel<OperationHint>(NewbiePrefabs.OperationHintPath);
        InitElements();
        UIManager.RegisterCMD(UICommands.ShowAwardEffect, ShowBlockAwardEffect);
    }

    /// <summary>Shows a pop-up with the paying block's award over the block: "N0" for coins, "0.##" otherwise.</summary>
    public void ShowBlockAwardEffect(object[] args)
    {
        if (args.Length == 0 || args[0] is not IAwardPayer block) return;
        var effect = Mgr?.GetAwardEffectPrefab(Transform);
        if (effect == null) return;
        effect.Transform.Position = block.AwardPosition;
        var text = block.IsCoinAward
            ? block.AwardValue.ToString("N0", CultureInfo.CurrentCulture)
            : block.AwardValue.ToString("0.##", CultureInfo.CurrentCulture);
        effect.ShowOn(text, block.AwardBlockType);
    }
}
