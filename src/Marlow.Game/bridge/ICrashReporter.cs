namespace Marlow.Game.Bridge;

/// <summary>The crash-report client: once started it writes a report of every error nobody handled.</summary>
public interface ICrashReporter
{
    /// <summary>Starts catching unhandled errors for the application with this id.</summary>
    void Start(string appId);
}
