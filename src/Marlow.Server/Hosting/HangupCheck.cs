using System.Runtime.InteropServices;
using Marlow.Server.Game;

namespace Marlow.Server.Hosting;

/// <summary>
/// SIGHUP, which a reload habit sends, would end the process by default. The server reads its game
/// configuration at start only (the clients hold the tables they were given), so a hang-up checks the
/// configuration folder instead and says whether the next start can serve it; the running server goes on.
/// </summary>
public sealed class HangupCheck : IDisposable
{
    private readonly PosixSignalRegistration? _registration;

    public HangupCheck(string configDir, ILogger log)
    {
        if (OperatingSystem.IsWindows()) return;
        _registration = PosixSignalRegistration.Create(PosixSignal.SIGHUP, context =>
        {
            context.Cancel = true;
            try
            {
                GameConfig.Load(configDir);
                log.LogInformation("SIGHUP: the configuration in {Dir} is valid; the server serves it from its next start (systemctl reload marlow-server restarts it)", configDir);
            }
            catch (ConfigException e)
            {
                log.LogWarning("SIGHUP: the configuration in {Dir} cannot be served: {Problem}; the server goes on with the one it started with", configDir, e.Message);
            }
        });
    }

    public void Dispose() => _registration?.Dispose();
}
