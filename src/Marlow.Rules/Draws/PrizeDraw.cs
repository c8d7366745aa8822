namespace Marlow.Rules.Draws;

/// <summary>
/// What one draw yields: the prize (type, value and the fixed step it pays, or -1), the band it was
/// drawn in, and for the wheel its eight sectors with the prize first.
/// </summary>
public sealed record DrawOutcome(int Type, decimal Value, int Step, decimal Band, IReadOnlyList<PrizeRow> Sectors);

/// <summary>
/// The draws of the slot machine and the wheel. A scripted prize wins when one is given; otherwise a
/// weighted pick in the player's money band, where a dollar prize at a balance of 95 or more pays
/// 1000 coins instead (the table itself is left as it is). On the slot machine "a fruit" becomes a
/// fruit of the wheel's fruit table; the wheel adds seven display sectors, drawn by their show weight
/// without repeating a row. A video's multiplier of a round's pay is drawn the same way from its ratios.
/// </summary>
public static class PrizeDraw
{
    public const int WheelSectors = 8;

    /// <summary>The outcome of a draw of the kind; null when the player's band has nothing to draw.</summary>
    public static DrawOutcome? Draw(DrawTables tables, string kind, decimal userMoney, FixedPrize? fixedPrize, DrawRandom random)
    {
        if (kind == DrawKinds.AdDouble) return new DrawOutcome(PrizeTypes.Ratio, Ratio(tables, random), -1, 0, []);
        var table = tables.For(kind);
        var band = table.BandFor(userMoney);
        var rows = table.RowsFor(userMoney);
        if (!DrawKinds.IsSlot(kind)) return Wheel(rows, band, userMoney, fixedPrize, random);
        if (fixedPrize is { } f) return new DrawOutcome(f.Type, f.Value, f.Step, band, []);
        var picked = Pick(rows, r => r.Weight, random);
        if (picked is null) return null;
        var (type, value) = Capped(picked, userMoney);
        if (type == PrizeTypes.AnyFruit)
        {
            var fruit = Pick(tables.Fruits, r => r.Weight, random);
            if (fruit is null) return null;
            (type, value) = (fruit.Type, fruit.Value);
        }
        return new DrawOutcome(type, value, -1, band, []);
    }

    /// <summary>The ratio a rewarded video multiplies a round's pay by, picked by weight; 1 when the table has none.</summary>
    public static decimal Ratio(DrawTables tables, DrawRandom random) => Pick(tables.AdRatios, r => r.Weight, random)?.Value ?? 1m;

    private static DrawOutcome? Wheel(IReadOnlyList<PrizeRow> rows, decimal band, decimal userMoney, FixedPrize? fixedPrize, DrawRandom random)
    {
        var candidates = rows.ToList();
        var sectors = new List<PrizeRow>(WheelSectors);
        int type, step = -1;
        decimal value;
        if (fixedPrize is { } f)
        {
            (type, value, step) = (f.Type, f.Value, f.Step);
            sectors.Add(new PrizeRow(type, value, 0));
        }
        else
        {
            var prize = Pick(candidates, r => r.Weight, random);
            if (prize is null) return null;
            candidates.Remove(prize);
            (type, value) = Capped(prize, userMoney);
            sectors.Add(prize with { Type = type, Value = value });
        }
        while (sectors.Count < WheelSectors && Pick(candidates, r => r.ShowWeight, random) is { } shown)
        {
            candidates.Remove(shown);
            sectors.Add(shown);
        }
        return new DrawOutcome(type, value, step, band, sectors);
    }

    private static (int Type, decimal Value) Capped(PrizeRow row, decimal userMoney) =>
        userMoney >= PrizeTypes.DollarCap && PrizeTypes.IsDollar(row.Type) ? (PrizeTypes.CapCoinType, PrizeTypes.DollarCapCoins) : (row.Type, row.Value);

    /// <summary>r in 1 … the weight sum, then the first row whose running total reaches r; null for no weight.</summary>
    public static PrizeRow? Pick(IReadOnlyList<PrizeRow> rows, Func<PrizeRow, int> weight, DrawRandom random)
    {
        long sum = 0;
        foreach (var row in rows) sum += Math.Max(0, weight(row));
        if (sum <= 0) return null;
        var r = random.Next(1, sum + 1);
        long total = 0;
        foreach (var row in rows)
        {
            total += Math.Max(0, weight(row));
            if (total >= r) return row;
        }
        return null;
    }
}
