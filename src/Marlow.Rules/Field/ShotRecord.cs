namespace Marlow.Rules.Field;

/// <summary>What happened at one step of a shot, in the order it happened within the step.</summary>
public enum ShotEventKind
{
    /// <summary>The ball touched the block on the cell (a break may follow at the same step).</summary>
    Hit = 1,
    /// <summary>The block on the cell started dying: hit, blasted, or a chained bomb going off.</summary>
    Break = 2,
    /// <summary>The running ball passed through the gate: one key.</summary>
    Gate = 3,
    /// <summary>The ball began to slow down; Column is 1 when it entered the slowing strip.</summary>
    SlowDown = 4,
    /// <summary>The last award block started dying: the ball slows gently.</summary>
    Perfect = 5,
    /// <summary>A buff came on; Column is the block kind that brought it (Chili or Huge).</summary>
    Buff = 6,
    /// <summary>The ball has stopped: at rest for the rest wait.</summary>
    Stop = 7,
}

/// <summary>One event: its step (0 is the first step after the launch), kind, and the cell it concerns (0, 0 for none).</summary>
public readonly record struct ShotEvent(int Step, ShotEventKind Kind, int Column, int Row);

/// <summary>Where the ball stood after one step, how fast it went, and its radius then.</summary>
public readonly record struct ShotStep(float X, float Z, float VelocityX, float VelocityZ, float Radius);

/// <summary>
/// The outcome of one shot: what broke, in order, the keys the gate gave, whether the round was
/// perfect, and the ball's path and events step by step, for the game to play and the server to pay.
/// An empty record (no steps) answers a shot that cannot be played.
/// </summary>
public sealed class ShotRecord
{
    public static ShotRecord Empty { get; } = new([], 0, false, [], [], []);

    public ShotRecord(IReadOnlyList<(int Column, int Row)> broken, int gatePasses, bool perfect,
        IReadOnlyList<int> buffsTaken, IReadOnlyList<ShotStep> path, IReadOnlyList<ShotEvent> events)
    {
        Broken = broken;
        GatePasses = gatePasses;
        Perfect = perfect;
        BuffsTaken = buffsTaken;
        Path = path;
        Events = events;
        PathHash = HashOf(path);
    }

    /// <summary>The cells whose blocks broke, in the order they broke (bomb blasts included).</summary>
    public IReadOnlyList<(int Column, int Row)> Broken { get; }
    /// <summary>Times the running ball passed through the gate.</summary>
    public int GatePasses { get; }
    public bool Perfect { get; }
    /// <summary>The kinds of the buff blocks that broke, in order.</summary>
    public IReadOnlyList<int> BuffsTaken { get; }
    public IReadOnlyList<ShotStep> Path { get; }
    public IReadOnlyList<ShotEvent> Events { get; }
    public int Steps => Path.Count;
    public bool IsEmpty => Path.Count == 0;

    /// <summary>A fingerprint of the ball's positions, step by step (their exact bits), for logs and comparisons.</summary>
    public string PathHash { get; }

    private static string HashOf(IReadOnlyList<ShotStep> path)
    {
        var h = 14695981039346656037UL;
        foreach (var s in path)
        {
            h = Mix(h, BitConverter.SingleToUInt32Bits(s.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(s.Z));
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static ulong Mix(ulong h, uint bits)
    {
        for (var i = 0; i < 4; i++)
        {
            h = (h ^ (bits & 0xFF)) * 1099511628211UL;
            bits >>= 8;
        }
        return h;
    }
}
