namespace Marlow.Engine;

/// <summary>Scenes are built by code: a name maps to a builder that creates the scene's objects.</summary>
public static class SceneManager
{
    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action builder) => World.Current.SceneBuilders[name] = builder;

    /// <summary>Loads a scene at the end of the current frame: every object not kept across loads is destroyed first.</summary>
    public static void LoadScene(string name) => World.Current.RequestSceneLoad(name);

    /// <summary>Loads a scene now; for hosts and tests that set up a world outside the frame loop.</summary>
    public static void LoadSceneNow(string name) => World.Current.LoadSceneNow(name);

    public static Scene ActiveScene => World.Current.ActiveScene;

    public static event Action<Scene>? SceneLoaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }
}
