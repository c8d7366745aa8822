using Marlow.Engine;

namespace Marlow.Game.App;

/// <summary>The game's entry for its hosts: installs scenes and prefabs into a world and starts it.</summary>
public static class MarlowGame
{
    /// <summary>Registers everything the game loads by name, then loads the start scene.</summary>
    public static void Boot(World world)
    {
        GameStatics.ResetWorldState();
        Prefabs.RegisterAll();
        GameScenes.Register();
        SceneManager.LoadSceneNow(GameInfo.StartSceneName);
    }
}
