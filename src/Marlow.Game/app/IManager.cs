namespace Marlow.Game.App;

/// <summary>A manager on the main scene's manager object, initialised by the start component in a fixed order.</summary>
public interface IManager
{
    /// <summary>Registers the manager as the process-wide instance.</summary>
    void InitInstance();

    /// <summary>Builds the manager's own objects.</summary>
    void InitManager();
}
