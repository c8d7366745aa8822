namespace Marlow.Engine;

/// <summary>
/// The random source of what only shows (particles, shake paths, the reels' filler symbols, the marquee's
/// timing), apart from <see cref="GameRandom"/>, which draws what the game plays (boards, prizes). How
/// often these draws happen depends on frames and timers, so on their own stream they cannot shift the
/// game's draws: a seed gives the same boards and prizes at any frame rate. Seeded with the game's seed.
/// </summary>
public static class PresentationRandom
{
    /// <summary>Mixed into the game's seed so the two streams differ.</summary>
    private const int SeedSalt = 0x5EED1E55;

    private static Random _rng = new();

    internal static void Seed(int gameSeed) => _rng = new Random(gameSeed ^ SeedSalt);

    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public static float Value => (float)_rng.NextDouble();
}
