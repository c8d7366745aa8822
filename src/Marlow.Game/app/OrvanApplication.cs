using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Game.App;

/// <summary>
/// Base of the long-lived application object. It takes the name the native bridge sends its
/// callbacks to, allows only one instance per process, and survives scene loads.
/// </summary>
public class OrvanApplication : Component
{
    private static OrvanApplication? s_instance;

    public static OrvanApplication? AppInstance => s_instance;

    public static event Action? onApplicationDidEnterBackground;
    public static event Action? onApplicationWillEnterForeground;

    protected sealed override void Awake()
    {
        GameObject.Name = OrvanUtils.ReceiverName;
        SuperOnAwake();
    }

    protected sealed override void Start() => SuperOnStart();

    protected sealed override void LateUpdate() => SuperLateUpdate();

    protected virtual void SuperOnAwake()
    {
        if (s_instance != null && !s_instance.IsDestroyed)
            throw new InvalidOperationException("There can be only one instance of the application class (OrvanApplication).");
        Application.TargetFrameRate = 60;
        s_instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected virtual void SuperOnStart() => OnApplicationStart();

    protected virtual void SuperLateUpdate() { }

    protected virtual void ApplicationDidEnterBackground() => onApplicationDidEnterBackground?.Invoke();

    protected virtual void ApplicationWillEnterForeground() => onApplicationWillEnterForeground?.Invoke();

    protected virtual void OnApplicationStart() { }

    /// <summary>Message entry of the native bridge: hands the callback text on unchanged.</summary>
    public void Native_Callback(string param) => Bridge.OrvanUtils.Native_Callback(param);

    /// <summary>Forgets the instance so a new world can start a new application (tests, restarts).</summary>
    internal static void ResetForNewWorld() => s_instance = null;
}
