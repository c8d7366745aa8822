namespace Marlow.Desktop.Native;

/// <summary>One house video on screen: rewarded (it pays when its countdown ends) or interstitial.</summary>
public sealed class HouseVideo
{
    public HouseVideo(bool rewarded, double startedAt, double seconds)
    {
        IsRewarded = rewarded;
        StartedAt = startedAt;
        Seconds = seconds;
    }

    public bool IsRewarded { get; }
    public double StartedAt { get; }
    /// <summary>How long the video runs: for a rewarded one, the countdown to its reward.</summary>
    public double Seconds { get; }
    /// <summary>Seconds since it started, as of the network's last tick.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Seconds of it a fast-forward run did not play out on the game's clock (see <see cref="HouseAdNetwork.SkipViewing"/>).</summary>
    public double Skipped { get; internal set; }
    /// <summary>The reward callback has gone out: closing now pays.</summary>
    public bool RewardEarned { get; internal set; }

    public double Remaining => Math.Max(0, Seconds - Elapsed);
    public bool CountdownOver => Elapsed >= Seconds;
}
