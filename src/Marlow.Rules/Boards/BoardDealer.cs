using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Rules.Boards;

/// <summary>
/// Deals a round's blocks onto a board: the normal top-up from the server's weighted grid tables, on
/// the random source of the server's seed, and the fixed boards of the newbie levels and the event
/// level from the configuration. The game lays what this returns; the server runs the same deal to
/// know what stands before the shot.
/// </summary>
public sealed class BoardDealer(Action<string>? warn = null)
{
    /// <summary>Groups of the fixed boards; their blocks count for no group of the weighted tables.</summary>
    public const int NewbieGroup = 326;
    public const int DollarcoinGroup = 201;

    private void Warn(string text) => warn?.Invoke(text);

    /// <summary>
    /// Tops every group of the section for the dollar balance and difficulty up to a target drawn by
    /// weight; the kinds are drawn by weight and each goes to a drawn empty cell. Returns the blocks
    /// placed, in the order they were drawn.
    /// </summary>
    public List<BoardCell> TopUp(Board board, JsonObject? grid, decimal balance, int difficulty, ulong seed)
    {
        var placed = new List<BoardCell>();
        if (grid == null || grid.Count == 0)
        {
            Warn("No grid data: no blocks are added this round.");
            return placed;
        }
        if (Section(grid, balance) is not { } section) return placed;
        var key = difficulty.ToString(CultureInfo.InvariantCulture);
        if (!section.ContainsKey(key)) key = "1";
        if (section[key] is not JsonObject groups)
        {
            Warn("Grid data section has neither difficulty " + key + " nor 1: no blocks are added this round.");
            return placed;
        }

        var kindsOf = new List<(int Group, JsonObject Data, List<Kind> Kinds)>();
        var groupOfType = new Dictionary<int, int>();
        foreach (var (groupKey, groupNode) in groups)
        {
            if (!int.TryParse(groupKey, NumberStyles.Integer, CultureInfo.InvariantCulture, out var group) || groupNode is not JsonObject data)
            {
                Warn("Grid data group '" + groupKey + "' is malformed; skipped.");
                continue;
            }
            var kinds = ReadKinds(group, data["createWeight"] as JsonArray);
            foreach (var k in kinds) groupOfType[k.Type] = group;
            kindsOf.Add((group, data, kinds));
        }

        var random = new DealRandom(seed);
        var empty = board.EmptyCells();
        foreach (var (group, data, kinds) in kindsOf)
        {
            var live = 0;
            foreach (var c in board.Cells)
                if (groupOfType.TryGetValue(c.Type, out var g) && g == group) live++;
            var target = DrawTarget(group, data["countWeight"] as JsonArray, random);
            var toMake = target > live ? target - live : 0;
            if (kinds.Count == 0 || toMake == 0) continue;

            var total = 0;
            foreach (var k in kinds) total += k.Weight;
            for (var i = 0; i < toMake && empty.Count > 0; i++)
            {
                var f = total > 0 ? random.Next(total) : 0;
                var running = 0;
                foreach (var k in kinds)
                {
                    running += k.Weight;
                    if (running <= f) continue;
                    var index = random.Next(empty.Count);
                    var (col, row) = empty[index];
                    empty.RemoveAt(index);
                    var cell = new BoardCell(col, row, k.Type, k.Award, k.Model, BlockKind.DefaultStatistic(k.Type));
                    board.Place(cell);
                    placed.Add(cell);
                    break;
                }
            }
        }
        return placed;
    }

    /// <summary>The section of the largest threshold, in the data's order, that the balance has reached; "0" when none has.</summary>
    private JsonObject? Section(JsonObject grid, decimal balance)
    {
        var selected = 0m;
        JsonNode? chosen = null;
        var found = false;
        foreach (var (key, section) in grid)
        {
            if (!decimal.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            {
                Warn("Grid data threshold '" + key + "' is not a number; skipped.");
                continue;
            }
            if (threshold > balance) break;
            selected = threshold;
            chosen = section;
            found = true;
        }
        if (!found)
            foreach (var (key, section) in grid)
                if (decimal.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t == 0m)
                    chosen = section;
        if (chosen is JsonObject data) return data;
        Warn("Grid data has no section for the dollar threshold " + selected.ToString(CultureInfo.InvariantCulture) + ": no blocks are added this round.");
        return null;
    }

    private sealed record Kind(int Type, int Weight, decimal Award, string Model);

    private List<Kind> ReadKinds(int group, JsonArray? createWeight)
    {
        var kinds = new List<Kind>();
        if (createWeight == null) return kinds;
        foreach (var node in createWeight)
        {
            if (node is not JsonObject e || !RulesJson.TryInt(e["blocktype"], out var type))
            {
                Warn("Grid data group " + group + ": a createWeight entry is malformed; skipped.");
                continue;
            }
            if (!BlockKind.IsKnown(type))
            {
                Warn("No such blocktype!");
                continue;
            }
            if (!RulesJson.TryInt(e["weight"], out var weight)) weight = 0;
            RulesJson.TryDecimal(e["award"], out var award);
            kinds.Add(new Kind(type, weight, award, RulesJson.Text(e["model"])));
        }
        return kinds;
    }

    /// <summary>The group's target count: drawn by weight; the first count when every weight is 0; 0 without counts.</summary>
    private int DrawTarget(int group, JsonArray? countWeight, DealRandom random)
    {
        var counts = new List<int>();
        var weights = new List<int>();
        if (countWeight != null)
            foreach (var node in countWeight)
            {
                if (node is JsonObject e && RulesJson.TryInt(e["count"], out var count) && RulesJson.TryInt(e["weight"], out var weight))
                {
                    counts.Add(count);
                    weights.Add(weight);
                }
                else Warn("Grid data group " + group + ": a countWeight entry is malformed; skipped.");
            }
        if (counts.Count == 0)
        {
            Warn("Grid data group " + group + " has no countWeight: nothing is added to it.");
            return 0;
        }
        var total = weights.Sum();
        var r = total > 0 ? random.Next(total) : 0;
        var running = 0;
        for (var i = 0; i < counts.Count; i++)
        {
            running += weights[i];
            if (running > r) return counts[i];
        }
        return counts[0];
    }

    /// <summary>
    /// Places a fixed board's blocks on their cells ("block_type", "pointx", "pointy", optional "award",
    /// "model", "statistic_type"); cells that are taken keep their block. Returns the blocks placed.
    /// </summary>
    public List<BoardCell> PlaceFixed(Board board, IEnumerable<JsonNode?> entries, bool newbie)
    {
        var placed = new List<BoardCell>();
        foreach (var node in entries)
        {
            if (node is not JsonObject entry || !RulesJson.TryInt(entry["block_type"], out var type))
            {
                Warn("A fixed block entry is malformed; skipped: " + node?.ToJsonString());
                continue;
            }
            if (!BlockKind.IsKnown(type))
            {
                Warn("No such blocktype!");
                continue;
            }
            if (!TryCell(entry["pointx"], out var col) || !TryCell(entry["pointy"], out var row))
            {
                Warn("A fixed block entry has no cell; skipped: " + entry.ToJsonString());
                continue;
            }
            var award = 0m;
            if (entry.ContainsKey("award")) RulesJson.TryDecimal(entry["award"], out award);
            var model = entry.ContainsKey("model") ? RulesJson.Text(entry["model"]) : "";
            var stat = BlockKind.DefaultStatistic(type);
            if (entry.ContainsKey("statistic_type") && RulesJson.TryInt(entry["statistic_type"], out var s) && s is BlockKind.StatAward or BlockKind.StatProps)
                stat = s;
            if (newbie && type == BlockKind.Dollarcoin) stat = BlockKind.StatProps;
            var cell = new BoardCell(col, row, type, award, model, stat);
            if (board.Place(cell)) placed.Add(cell);
        }
        return placed;
    }

    /// <summary>A cell coordinate of a fixed board: a whole number, written as an integer or a float.</summary>
    private static bool TryCell(JsonNode? node, out int value)
    {
        value = 0;
        if (!RulesJson.TryDecimal(node, out var d) || d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }
}
