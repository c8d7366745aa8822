using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Marlow.Rules.Draws;

/// <summary>
/// The random numbers of one draw, made from the server's seed and the game's own seed alone: blocks
/// of SHA-256 over "server:client:kind:counter", read eight bytes at a time. The server cannot choose
/// its seed after seeing the game's, having published the seed's hash before the spin; the game cannot
/// choose its seed to suit the server's, not knowing it. Both sides draw the same numbers.
/// </summary>
public sealed class DrawRandom(string serverSeed, string clientSeed, string kind)
{
    private readonly byte[] _block = new byte[32];
    private int _used = 32;
    private long _counter;

    /// <summary>The commitment to a seed: its SHA-256 in lower-case hexadecimal.</summary>
    public static string Commit(string seed) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)));

    private ulong NextUInt64()
    {
        if (_used + 8 > _block.Length)
        {
            var text = serverSeed + ":" + clientSeed + ":" + kind + ":" + _counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SHA256.HashData(Encoding.UTF8.GetBytes(text), _block);
            _counter++;
            _used = 0;
        }
        var v = BinaryPrimitives.ReadUInt64BigEndian(_block.AsSpan(_used, 8));
        _used += 8;
        return v;
    }

    /// <summary>A uniform integer in [min, max), without the bias of a plain remainder.</summary>
    public long Next(long min, long max)
    {
        if (max <= min) throw new ArgumentOutOfRangeException(nameof(max), "the range is empty");
        var range = (ulong)(max - min);
        var limit = ulong.MaxValue - ulong.MaxValue % range;
        ulong v;
        do v = NextUInt64(); while (v >= limit);
        return min + (long)(v % range);
    }
}
