using System.Collections.Concurrent;

namespace Marlow.Server.Storage;

/// <summary>
/// The players' rows as this process last read or wrote them, so that a report can be worked out before
/// the database is asked anything and then written in one go, on the condition that the row is still
/// the one remembered (on PostgreSQL its version, <c>xmin</c>; on SQLite the one writer keeps the rows
/// current itself). A row that moved meanwhile fails the condition and the report takes the locking
/// path, so a row remembered here is only ever a guess that saves a read, never the truth.
/// </summary>
internal sealed class PlayerRows
{
    /// <summary>Rows remembered at most (about 2 KB each): the players active at the moment.</summary>
    public const int Capacity = 4096;

    private readonly ConcurrentDictionary<long, Row> _rows = new();

    /// <summary>A remembered row; never changed once made (a change works on a <see cref="PlayerRecord.Copy"/>).</summary>
    public sealed record Row(PlayerRecord Player, uint Version);

    public bool TryGet(long id, out Row row) => _rows.TryGetValue(id, out row!);

    /// <summary>Whether <paramref name="row"/> is still the one remembered for its player.</summary>
    public bool IsCurrent(Row row) => _rows.TryGetValue(row.Player.Id, out var now) && ReferenceEquals(now, row);

    public Row Keep(PlayerRecord player, uint version = 0)
    {
        var row = new Row(player.Copy(), version);
        if (_rows.Count >= Capacity && !_rows.ContainsKey(player.Id))
        {
            // Full: one other row goes, whichever the table yields first (no order is worth its upkeep here).
            foreach (var (key, _) in _rows)
            {
                _rows.TryRemove(key, out _);
                break;
            }
        }
        _rows[player.Id] = row;
        return row;
    }

    public void Forget(long id) => _rows.TryRemove(id, out _);

    public void Clear() => _rows.Clear();
}
