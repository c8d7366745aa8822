using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Rules.Boards;

/// <summary>
/// The blocks standing on a grid of <see cref="Columns"/> × <see cref="Rows"/> cells. Empty cells are
/// always taken in one fixed order (column by column, row by row within each), so a deal on the same seed
/// picks the same cells whatever order the blocks came and went in.
/// </summary>
public sealed class Board(int columns, int rows)
{
    public int Columns { get; } = columns;
    public int Rows { get; } = rows;
    private readonly List<BoardCell> _cells = new();

    public IReadOnlyList<BoardCell> Cells => _cells;

    public bool InGrid(int column, int row) => column >= 1 && column <= Columns && row >= 1 && row <= Rows;

    public BoardCell? At(int column, int row)
    {
        foreach (var c in _cells)
            if (c.Column == column && c.Row == row) return c;
        return null;
    }

    /// <summary>Puts a block on its cell; false when the cell is off the grid or taken.</summary>
    public bool Place(BoardCell cell)
    {
        if (!InGrid(cell.Column, cell.Row) || At(cell.Column, cell.Row) != null) return false;
        _cells.Add(cell);
        return true;
    }

    public bool Remove(int column, int row) => _cells.RemoveAll(c => c.Column == column && c.Row == row) > 0;

    public void Clear() => _cells.Clear();

    /// <summary>The empty cells in the fixed order.</summary>
    public List<(int Column, int Row)> EmptyCells()
    {
        var taken = new HashSet<(int, int)>();
        foreach (var c in _cells) taken.Add((c.Column, c.Row));
        var empty = new List<(int, int)>(Columns * Rows);
        for (var col = 1; col <= Columns; col++)
            for (var row = 1; row <= Rows; row++)
                if (!taken.Contains((col, row))) empty.Add((col, row));
        return empty;
    }

    /// <summary>The standing blocks in the fixed order, so that equal boards write equal text.</summary>
    public IEnumerable<BoardCell> Ordered() => _cells.OrderBy(c => c.Column).ThenBy(c => c.Row);

    /// <summary>The board as JSON: [[column, row, type, "award", "model", statistic], …] in the fixed order.</summary>
    public JsonArray ToJson()
    {
        var a = new JsonArray();
        foreach (var c in Ordered())
            a.Add(new JsonArray(c.Column, c.Row, c.Type, Normal(c.Award).ToString(CultureInfo.InvariantCulture), c.Model, c.Statistic));
        return a;
    }

    /// <summary>The amount without trailing zeros: 0.010 read from a float and 0.01 read from the tables are one award.</summary>
    private static decimal Normal(decimal d) => d / 1.0000000000000000000000000000m;

    /// <summary>Reads <see cref="ToJson"/>'s form; null when it is not that form or a cell is off the grid or doubled.</summary>
    public static Board? FromJson(JsonNode? node, int columns, int rows)
    {
        if (node is not JsonArray list) return null;
        var board = new Board(columns, rows);
        foreach (var entry in list)
        {
            if (entry is not JsonArray { Count: 6 } e
                || !RulesJson.TryInt(e[0], out var col) || !RulesJson.TryInt(e[1], out var row) || !RulesJson.TryInt(e[2], out var type)
                || !RulesJson.TryDecimal(e[3], out var award) || !RulesJson.TryInt(e[5], out var stat)
                || !BlockKind.IsKnown(type) || stat is not (BlockKind.StatAward or BlockKind.StatProps)
                || !board.Place(new BoardCell(col, row, type, award, RulesJson.Text(e[4]), stat)))
                return null;
        }
        return board;
    }

    /// <summary>A short fingerprint of the standing blocks, for logs that compare two boards.</summary>
    public string Digest()
    {
        var h = 14695981039346656037UL;
        foreach (var ch in ToJson().ToJsonString())
            h = (h ^ ch) * 1099511628211UL;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
