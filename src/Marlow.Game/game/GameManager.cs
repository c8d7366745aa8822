using Marlow.Engine;
using Marlow.Game.App;

namespace Marlow.Game.Gameplay;

/// <summary>
/// The one coordinator of the game: owns the gameplay modules for the life of the main scene and
/// runs the round cycle. The modules arrive one by one; each brings its own set-up step here.
/// </summary>
public sealed partial class GameManager : Component, IManager
{
    private static GameManager? _instance;

    public static GameManager? Instance => _instance;

    public GameState GameState;
    public float GameTimeScale = 1f;
    public bool GameTimeControl;
    public bool videoBiding;

    /// <summary>True once the manager's set-up ran; the run report reads it.</summary>
    public bool Initialised { get; private set; }

    public void InitInstance() => _instance = this;

    public void InitManager()
    {
        Initialised = true;
    }

    /// <summary>Called on the main scene's first frame: opens the loading panel and starts the server chain.</summary>
    public void StartConnection()
    {
        CorvidLog("Connection start.");
    }

    /// <summary>When <see cref="GameTimeControl"/> is on, sets the engine's time scale to the target speed times the factor.</summary>
    public void ChangeTimeScale(float scaleFactor)
    {
        if (GameTimeControl) Time.TimeScale = GameTimeScale * scaleFactor;
    }

    private static void CorvidLog(string message) => Support.CorvidDebug.Log(message, Color.Cyan);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
