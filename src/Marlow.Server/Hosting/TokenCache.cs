using System.Collections.Concurrent;

namespace Marlow.Server.Hosting;

/// <summary>
/// Which player a login token names, remembered in the process by the token's hash, so that a request
/// does not read the token's row again each time. It is a hint, never the proof: every request that
/// changes or shows the player checks the hash on the row it reads (under the row's lock for a change)
/// and forgets the entry when the row holds another token, which another server process may have given.
/// </summary>
public sealed class TokenCache
{
    /// <summary>Entries kept at most; past it the cache starts afresh (a busy server refills it in a moment).</summary>
    public const int Capacity = 100_000;

    private readonly ConcurrentDictionary<string, long> _players = new(StringComparer.Ordinal);

    public bool TryGet(string tokenHash, out long playerId) => _players.TryGetValue(tokenHash, out playerId);

    public void Remember(string tokenHash, long playerId)
    {
        if (_players.Count >= Capacity) _players.Clear();
        _players[tokenHash] = playerId;
    }

    public void Forget(string tokenHash) => _players.TryRemove(tokenHash, out _);

    public int Count => _players.Count;
}
