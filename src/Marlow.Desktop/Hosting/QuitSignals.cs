using System.Runtime.InteropServices;
using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the game to quit, as closing the window does: the frame loop ends
/// at the next frame and the run finishes as usual (preferences, report, the embedded server stopped).
/// A second signal, when the first has not been heeded, ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ApplicationState _app;
    private volatile int _received;

    public QuitSignals(ApplicationState app)
    {
        _app = app;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The signal that asked to quit, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // the default action: the process ends
        context.Cancel = true;
        Received = context.Signal;
        _app.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
