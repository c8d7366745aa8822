namespace Marlow.Game.Health;

/// <summary>The server's parameters of the ball stock, as the login sends them.</summary>
public sealed class HealthData
{
    /// <summary>The most recovering balls the stock holds.</summary>
    public int max_physical_strength;
    /// <summary>Seconds per refilled ball.</summary>
    public int recovery_interval_time;
    /// <summary>Refill clock start, Unix seconds on the server's clock.</summary>
    public long dice_lifestamp;
    /// <summary>Extra balls on top of the recovering ones, used first and never recovered.</summary>
    public int dice_extra;
    /// <summary>Rewarded videos for balls still allowed today.</summary>
    public int opportunity_ad_healthy;
    /// <summary>Sent by the server, not used: the stock is computed from the clock.</summary>
    public int physical_strength;
}
