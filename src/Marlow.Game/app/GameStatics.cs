using Marlow.Game.Autoplay;
using Marlow.Game.Bridge;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.UI;

namespace Marlow.Game.App;

/// <summary>
/// The one list of the game's class-level state that outlives a world. The engine's world reset knows
/// nothing of it, so whoever starts a new world calls <see cref="Reset"/> first; a class that gains such
/// state adds it here.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Everything back to how a fresh process starts: the host's inputs (native layer, launch options,
    /// client settings, platform services) and the state a world of the game leaves behind. Hosts call it
    /// right after creating the world and before they install their own inputs.
    /// </summary>
    public static void Reset()
    {
        OrvanUtils.Bridge = new NoNativeBridge();
        LaunchOptions.Reset();
        ClientSettings.Empty().Apply();
        PlatformServices.Reset();
        ResetWorldState();
    }

    /// <summary>
    /// The state a world of the game leaves behind: registries, native listeners and the instances it
    /// created. It keeps the host's inputs, so <see cref="MarlowGame.Boot"/> calls it after the host has
    /// installed them.
    /// </summary>
    public static void ResetWorldState()
    {
        OrvanApplication.ResetForNewWorld();
        OrvanUtils.ClearListeners();
        InnerMessageCenter.ClearRegistry();
        UIManager.ClearRegistry();
        SlotChecker.Reset();
        Gameplay.GameManager.Forget();
        LinkPanel.Forget();
        FixedRewardModul.Forget();
        AccessSdkConfig.Forget();
        TurntableTour.Forget();
    }
}
