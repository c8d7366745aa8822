namespace Marlow.Rules.Draws;

/// <summary>
/// A prize table by money band: each band is keyed by its lower dollar bound, and a balance belongs to
/// the band with the largest bound strictly below it (a balance equal to a bound falls into the band
/// below), else to the band 0. Rows keep the order in which the configuration lists them.
/// </summary>
public sealed class BandedTable
{
    private readonly SortedDictionary<decimal, List<PrizeRow>> _bands = new();

    public IEnumerable<decimal> Bounds => _bands.Keys;

    public void Add(decimal bound, PrizeRow row)
    {
        if (!_bands.TryGetValue(bound, out var rows)) _bands[bound] = rows = new List<PrizeRow>();
        rows.Add(row);
    }

    /// <summary>The bound of the band a balance falls into.</summary>
    public decimal BandFor(decimal userMoney)
    {
        var best = 0m;
        var found = false;
        foreach (var bound in _bands.Keys)
        {
            if (bound < userMoney && (!found || bound > best))
            {
                best = bound;
                found = true;
            }
        }
        return found ? best : 0m;
    }

    /// <summary>The rows of the balance's band; empty when the table has no such band.</summary>
    public IReadOnlyList<PrizeRow> RowsFor(decimal userMoney) =>
        _bands.TryGetValue(BandFor(userMoney), out var rows) ? rows : Array.Empty<PrizeRow>();

    /// <summary>Every row of every band.</summary>
    public IEnumerable<PrizeRow> AllRows => _bands.Values.SelectMany(r => r);
}
