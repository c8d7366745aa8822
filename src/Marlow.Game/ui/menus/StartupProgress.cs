using System.Globalization;
using Marlow.Game.Net;
using Marlow.Rules.Protocol;

namespace Marlow.Game.UI;

/// <summary>What stands in the way of the start-up, as the player is told it.</summary>
public enum StartupProblem
{
    None,
    /// <summary>No answer came back: the server is down, or the network is.</summary>
    Unreachable,
    /// <summary>The server refused the request's signature.</summary>
    SigningKey,
    /// <summary>The server refused this version of the game.</summary>
    VersionRefused,
    /// <summary>The server refused the request's time: the device clock is off.</summary>
    Clock,
    /// <summary>Any other refusal, with the server's own words.</summary>
    Refused,
}

/// <summary>
/// The start-up chain as the loading screen shows it: which of its steps (version check, login,
/// configuration) are done, and, when a step keeps failing, what is wrong. It only listens to the
/// replies; the chain itself retries. The bar moves by real steps, never ahead of them.
/// </summary>
public sealed class StartupProgress
{
    /// <summary>Failures of the same step in a row (the first try and its first retry) before the screen says it is offline.</summary>
    public const int OfflineAfterFailures = 2;

    /// <summary>The bar's value with no step done, and after each of the three steps.</summary>
    public static readonly float[] StepFractions = { 0.06f, 0.4f, 0.72f, 1f };

    /// <summary>The texts of the problems; the signing key's is the one the operator's guide quotes.</summary>
    public const string UnreachableText = "The game server cannot be reached. Check your connection, or that the server is running.";
    public const string SigningKeyText = "The server refused the game's signature: this game and the server do not share a signing key.";
    public const string VersionText = "The server refused this version of the game";
    public const string ClockText = "The server refused the game's clock: check that this computer's date and time are right.";

    private IOrvanUtil? _util;

    public int StepsDone { get; private set; }
    public int FailuresInARow { get; private set; }
    /// <summary>Every failure of a start-up step since launch.</summary>
    public int Failures { get; private set; }
    public StartupProblem Problem { get; private set; }
    public int LastCode { get; private set; }
    public string LastMessage { get; private set; } = "";

    public bool Completed => StepsDone >= 3;
    public bool Offline => !Completed && FailuresInARow >= OfflineAfterFailures;
    /// <summary>The bar's value for the steps done.</summary>
    public float Reached => StepFractions[Math.Min(StepsDone, StepFractions.Length - 1)];

    /// <summary>Raised on every step done or failed.</summary>
    public event Action? Changed;

    /// <summary>Listens to the request facade's replies; once, whatever calls it again.</summary>
    public void Attach(IOrvanUtil? util)
    {
        if (util == null || ReferenceEquals(util, _util)) return;
        if (_util != null)
        {
            _util.OnReceiveSuccessTask -= OnSuccess;
            _util.OnReceiveFailureTask -= OnFailure;
        }
        _util = util;
        util.OnReceiveSuccessTask += OnSuccess;
        util.OnReceiveFailureTask += OnFailure;
    }

    public static int StepOf(RequestUrl url) => url switch
    {
        RequestUrl.checkVersion => 1,
        RequestUrl.guestLogin or RequestUrl.oldLogin => 2,
        RequestUrl.getConfig => 3,
        _ => 0,
    };

    public void OnSuccess(OrvanRequestMsg msg)
    {
        var step = StepOf(msg.requestUrl);
        if (step == 0) return;
        StepsDone = Math.Max(StepsDone, step);
        FailuresInARow = 0;
        Problem = StartupProblem.None;
        Changed?.Invoke();
    }

    public void OnFailure(OrvanRequestMsg msg)
    {
        if (StepOf(msg.requestUrl) == 0 || Completed) return;
        // A stored token the server no longer knows is answered with a guest login at once: not a fault.
        if (msg.requestUrl == RequestUrl.oldLogin && msg.code == ReplyCodes.BadToken) return;
        Failures++;
        FailuresInARow++;
        LastCode = msg.code;
        LastMessage = msg.message ?? "";
        Problem = Classify(msg.code, LastMessage);
        Changed?.Invoke();
    }

    public static StartupProblem Classify(int code, string? message) => code switch
    {
        < 0 => StartupProblem.Unreachable,
        ReplyCodes.BadSignature => StartupProblem.SigningKey,
        ReplyCodes.StaleTimestamp => StartupProblem.Clock,
        ReplyCodes.BadParameter when (message ?? "").Contains("version", StringComparison.OrdinalIgnoreCase) => StartupProblem.VersionRefused,
        _ => StartupProblem.Refused,
    };

    /// <summary>What is wrong, in the player's words.</summary>
    public string Reason => Problem switch
    {
        StartupProblem.Unreachable => UnreachableText,
        StartupProblem.SigningKey => SigningKeyText,
        StartupProblem.VersionRefused => VersionText + Detail(),
        StartupProblem.Clock => ClockText,
        StartupProblem.Refused => "The server refused the start-up" + Detail(),
        _ => "",
    };

    private string Detail() =>
        LastMessage.Length > 0
            ? " (" + LastMessage + ", code " + LastCode.ToString(CultureInfo.InvariantCulture) + ")."
            : " (code " + LastCode.ToString(CultureInfo.InvariantCulture) + ").";
}
