using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.App;

/// <summary>Initialises the main scene's managers in their fixed order, then starts the server connection.</summary>
public sealed class StartScene : Component
{
    protected override void Awake()
    {
        foreach (var manager in GameObject.GetComponents<IManager>()) manager.InitInstance();
        UIManager.Instance?.InitManager();
        AudioManager.Instance?.InitManager();
        GameManager.Instance?.InitManager();
    }

    protected override void Start() => GameManager.Instance?.StartConnection();
}
