using Marlow.Engine;
using Marlow.Game.App;

namespace Marlow.Game.Health;

/// <summary>The stock of balls and its timed refill.</summary>
public sealed class HealthHandler : Component, IManager
{
    private static HealthHandler? _instance;

    public static HealthHandler? Instance => _instance;

    public void InitInstance() => _instance = this;

    public void InitManager() { }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
