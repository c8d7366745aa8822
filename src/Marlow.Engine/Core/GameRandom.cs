namespace Marlow.Engine;

/// <summary>
/// The one random source of the game's play, so that a seed reproduces a run; what only shows draws from
/// <see cref="PresentationRandom"/>, seeded with it.
/// </summary>
public static class GameRandom
{
    private static Random _rng = new();

    public static void Seed(int seed)
    {
        _rng = new Random(seed);
        PresentationRandom.Seed(seed);
    }

    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public static float Value => (float)_rng.NextDouble();

    public static void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = _rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
