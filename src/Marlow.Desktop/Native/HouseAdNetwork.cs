using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Native;

/// <summary>
/// The desktop's own ad network: its rewarded "videos" are a short clip of the game shown full screen
/// with a countdown and a close button; one closed before its countdown ends pays nothing. It answers
/// the bridge's callbacks as a device's ad network does, later and on the game's thread: start (100),
/// reward (101) and close (102), or 113 and 114 for an interstitial. Its callbacks carry the house tag,
/// so the game reports their impressions as the house network's. What a viewer does is scripted for
/// tests and headless runs (<see cref="AdScript"/>); in a window the player decides.
/// </summary>
public sealed class HouseAdNetwork
{
    public const double RewardedSeconds = 15;
    public const double InterstitialSeconds = 5;
    /// <summary>--ads close: how long the scripted viewer watches before leaving.</summary>
    public const double ScriptedLeaveSeconds = 1.5;
    /// <summary>--ads complete: how long the end of a video stays before it closes itself.</summary>
    public const double ScriptedLingerSeconds = 0.5;
    /// <summary>Callbacks of the house network carry this tag (the mediation network's is "1").</summary>
    public const string HouseTag = "0";
    public const string HouseValue = "pelto";

    private readonly EngineLog _log;
    private readonly Queue<string> _callbacks = new();
    private double _now;

    public HouseAdNetwork(AdScript script, EngineLog log)
    {
        Script = script;
        _log = log;
    }

    public AdScript Script { get; }

    /// <summary>
    /// Headless fast-forward: a scripted viewer's time is not played out on the game's clock but handed
    /// here (the simulated calendar moves on by it), and the video ends at the next tick as it would have.
    /// </summary>
    public Action<double>? SkipViewing { get; init; }

    /// <summary>The video on screen, or null.</summary>
    public HouseVideo? Showing { get; private set; }

    /// <summary>Videos shown since start (for the run report and tests).</summary>
    public int Played { get; private set; }

    public bool RewardedReady => Script != AdScript.None && Showing == null;
    public bool InterstitialReady => RewardedReady;

    public bool PlayRewarded() => Play(rewarded: true);

    public bool PlayInterstitial() => Play(rewarded: false);

    private bool Play(bool rewarded)
    {
        if (!RewardedReady)
        {
            _log.Warning(Showing != null ? "A house video is already playing; the new one is not started." : "No house video is ready.");
            return false;
        }
        Showing = new HouseVideo(rewarded, _now, rewarded ? RewardedSeconds : InterstitialSeconds);
        Played++;
        Queue(rewarded ? OrvanUtils.CALLBACK_REWARD_VIDEO_START : OrvanUtils.CALLBACK_INTERSTITIAL_START);
        return true;
    }

    /// <summary>Moves the video on to this time (seconds on the game's unscaled clock): its reward, and the scripted viewer's close.</summary>
    public void Tick(double now)
    {
        _now = now;
        if (Showing is not { } video) return;
        if (SkipViewing != null && video.Skipped == 0 && Script is AdScript.Complete or AdScript.Close)
        {
            video.Skipped = Script == AdScript.Complete ? video.Seconds + ScriptedLingerSeconds : ScriptedLeaveSeconds;
            SkipViewing(video.Skipped);
        }
        video.Elapsed = now - video.StartedAt + video.Skipped;
        if (video.IsRewarded && !video.RewardEarned && video.CountdownOver)
        {
            video.RewardEarned = true;
            Queue(OrvanUtils.CALLBACK_REWARD_VIDEO_REWARDED);
        }
        switch (Script)
        {
            case AdScript.Complete when video.Elapsed >= video.Seconds + ScriptedLingerSeconds:
            case AdScript.Close when video.Elapsed >= ScriptedLeaveSeconds && !video.CountdownOver:
                Close();
                break;
        }
    }

    /// <summary>The viewer closes the video: it pays only if its reward came first.</summary>
    public void Close()
    {
        if (Showing is not { } video) return;
        Showing = null;
        _log.Debug(video.IsRewarded
            ? $"House video closed after {video.Elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s, {(video.RewardEarned ? "rewarded" : "before its reward")}."
            : "House interstitial closed.");
        Queue(video.IsRewarded ? OrvanUtils.CALLBACK_REWARD_VIDEO_CLOSE : OrvanUtils.CALLBACK_INTERSTITIAL_CLOSE);
    }

    /// <summary>The next callback text for the game, in the order they happened.</summary>
    public bool TryTakeCallback(out string text) => _callbacks.TryDequeue(out text!);

    private void Queue(int action) =>
        _callbacks.Enqueue(HouseTag + OrvanUtils.CallbackSeparator + HouseValue + OrvanUtils.CallbackSeparator + action.ToString(CultureInfo.InvariantCulture));
}
