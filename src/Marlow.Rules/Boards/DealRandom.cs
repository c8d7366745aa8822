namespace Marlow.Rules.Boards;

/// <summary>
/// The random source of a board's deal: SplitMix64 on a 64-bit seed the server gives. Its numbers are
/// fixed by the seed alone, the same in the game and on the server on any platform or runtime.
/// </summary>
public sealed class DealRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [0, maxExclusive); 0 when the range is empty.</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : (int)(NextULong() % (ulong)maxExclusive);

    /// <summary>
    /// The seed of the board after the one dealt with <paramref name="seed"/>: both sides step the same
    /// chain, so the game can lay the next board before the server's reply to the last round is in.
    /// </summary>
    public static ulong NextSeed(ulong seed) => new DealRandom(seed ^ 0xD1B54A32D192ED03UL).NextULong();
}
