using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Rules.Draws;

/// <summary>
/// The prize tables of the draws, read from the configuration reply as the server sends it, so the game
/// and the server build the same tables from the same text: the slot machine's tables for a spin and a
/// once-more spin, the perfect wheel's (each band followed by the fruit rows), the lucky-free wheel's, the
/// fruits, and the ratios a rewarded video may multiply a round's pay by.
/// </summary>
public sealed class DrawTables
{
    public BandedTable Slots { get; } = new();
    public BandedTable OncemoreSlots { get; } = new();
    public BandedTable Wheel { get; } = new();
    public BandedTable LuckyWheel { get; } = new();
    public List<PrizeRow> Fruits { get; } = new();
    /// <summary>The video pay-out multipliers: each row's value is a ratio, drawn by its weight.</summary>
    public List<PrizeRow> AdRatios { get; } = new();

    /// <summary>The table a kind of draw uses.</summary>
    public BandedTable For(string kind) => kind switch
    {
        DrawKinds.Slot => Slots,
        DrawKinds.Oncemore => OncemoreSlots,
        DrawKinds.Wheel => Wheel,
        DrawKinds.Lucky => LuckyWheel,
        _ => throw new ArgumentException("unknown draw kind " + kind, nameof(kind)),
    };

    /// <summary>Reads the tables; a value that does not parse throws FormatException.</summary>
    public static DrawTables FromConfig(JsonObject reply)
    {
        var t = new DrawTables();
        ReadSlots(reply["slots"], t.Slots);
        ReadSlots(reply["oncemoreslots"], t.OncemoreSlots);
        foreach (var node in reply["turntable_fruits_data"] as JsonArray ?? [])
        {
            t.Fruits.Add(WheelRow(node));
        }
        ReadWheel(reply["active_turntable_data"], t.LuckyWheel, []);
        ReadWheel(reply["turntable_data"], t.Wheel, t.Fruits);
        return t;
    }

    /// <summary>
    /// Reads the video multipliers ("ad_double": rows of "double" and "weight"), replacing any read before; kept
    /// apart from the prize tables, so a malformed multiplier table leaves the slot machine's and the wheel's.
    /// A value that does not parse throws FormatException.
    /// </summary>
    public void ReadAdRatios(JsonNode? rows)
    {
        var read = new List<PrizeRow>();
        foreach (var node in rows as JsonArray ?? [])
        {
            var row = node as JsonObject ?? throw new FormatException("an ad-ratio row is not an object");
            read.Add(new PrizeRow(PrizeTypes.Ratio, Number(row["double"]), Int(row["weight"])));
        }
        AdRatios.Clear();
        AdRatios.AddRange(read);
    }

    private static void ReadSlots(JsonNode? rows, BandedTable table)
    {
        foreach (var node in rows as JsonArray ?? [])
        {
            var row = node as JsonObject ?? throw new FormatException("a slot table row is not an object");
            table.Add(Number(row["user_money"]), new PrizeRow(Int(row["reward_type"]), Number(row["reward_value"]), Int(row["weight"])));
        }
    }

    private static void ReadWheel(JsonNode? bands, BandedTable table, IReadOnlyList<PrizeRow> appended)
    {
        foreach (var node in bands as JsonArray ?? [])
        {
            var band = node as JsonObject ?? throw new FormatException("a wheel band is not an object");
            var bound = Number(band["user_money"]);
            foreach (var row in band["configs"] as JsonArray ?? throw new FormatException("a wheel band has no \"configs\""))
            {
                table.Add(bound, WheelRow(row));
            }
            foreach (var row in appended) table.Add(bound, row);
        }
    }

    private static PrizeRow WheelRow(JsonNode? node)
    {
        var row = node as JsonObject ?? throw new FormatException("a wheel row is not an object");
        return new PrizeRow(Int(row["reward_type"]), Number(row["reward_value"]), Int(row["reward_weight"]), Int(row["show_weight"]));
    }

    /// <summary>A number read through its text form, so a JSON number and a numeric string read alike.</summary>
    public static decimal Number(JsonNode? node)
    {
        var text = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString();
        return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d
            : throw new FormatException($"\"{text}\" is not a number");
    }

    private static int Int(JsonNode? node)
    {
        var d = Number(node);
        return d == decimal.Truncate(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : throw new FormatException($"{d} is not an integer");
    }
}

/// <summary>The kinds of draw, as named on the wire.</summary>
public static class DrawKinds
{
    public const string Slot = "slot";
    public const string Oncemore = "oncemore";
    public const string Wheel = "wheel";
    public const string Lucky = "lucky";
    /// <summary>The multiplier of the last round's pay, for a rewarded video that has run.</summary>
    public const string AdDouble = "ad_double";

    public static bool IsKnown(string? kind) => kind is Slot or Oncemore or Wheel or Lucky or AdDouble;
    public static bool IsSlot(string kind) => kind is Slot or Oncemore;
}
