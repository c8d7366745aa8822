namespace Marlow.Game.Net;

// The start-up chain's retry that waits: a failed step runs again a few seconds later, or at once when
// the loading screen's Retry asks for it, and never twice for the same failure.
public sealed partial class InnerMessageCenter
{
    private Action? _pendingStartupStep;
    private readonly LoginBackoff _loginBackoff = new();
    private readonly RepeatedLines _failureLines = new();

    /// <summary>
    /// Set while the loading screen itself says what is wrong: the retries then go on without a notice
    /// each time.
    /// </summary>
    public bool QuietStartupRetries { get; set; }

    /// <summary>A failed start-up step waits for its next try.</summary>
    public bool StartupRetryPending => _pendingStartupStep != null;

    /// <summary>Runs the start-up step that waits for its retry now instead of at its time; false when none waits.</summary>
    public bool RetryStartupNow()
    {
        var step = _pendingStartupStep;
        if (step == null) return false;
        _pendingStartupStep = null;
        step();
        return true;
    }

    // The step as the delayed retry runs it: only if no Retry ran it since.
    private Action RetryLater(Action step)
    {
        _pendingStartupStep = step;
        return () =>
        {
            if (!ReferenceEquals(_pendingStartupStep, step)) return;
            _pendingStartupStep = null;
            step();
        };
    }
}
