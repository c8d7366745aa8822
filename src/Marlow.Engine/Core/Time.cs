namespace Marlow.Engine;

/// <summary>The frame clock. Game time runs at <see cref="TimeScale"/>; unscaled time follows the host's clock.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the simulation accepts; a longer stall is run as this much time.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = Math.Max(0f, value); }
    /// <summary>Game time since start, in seconds.</summary>
    public static float Now => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float FixedTime => Clock.FixedTime;
    public static int FrameCount => Clock.FrameCount;
    public static bool InFixedStep => Clock.InFixedStep;

    internal static FrameClock Clock => World.Current.Clock;
}

/// <summary>The mutable state behind <see cref="Time"/>, one per world.</summary>
internal sealed class FrameClock
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = Marlow.Engine.Time.FixedStep;
    public float TimeScale = 1f;
    public float Time;
    public float UnscaledTime;
    public float FixedTime;
    public int FrameCount;
    public bool InFixedStep;
    public float Accumulator;
}
