using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Rules.Field;

/// <summary>The ball's parameters ("ball_configs", the entry with "config_id" 1).</summary>
public sealed record BallRules(float Speed, float SpeedUpLimit, float SpeedLowLimit, float Drag, float DefaultDisplacement, float ComboTimeThreshold);

/// <summary>Chili: speed added to the running ball, and its new travel limit.</summary>
public sealed record ChiliRules(float VelocityAddition, float OverrideDisplacement);

/// <summary>Huge: the ball's scale factor, and the travel left under which it is raised to the minimum.</summary>
public sealed record HugeRules(float Scale, float DisplacementThreshold, float DisplacementMinAdd);

/// <summary>
/// Everything a shot's outcome depends on besides the board and the shot: the ball's and the buffs'
/// parameters from the configuration, and the fixed values of the field's timing. A buff without
/// parameters is never switched on, as in the game.
/// </summary>
public sealed class FieldRules(BallRules ball, ChiliRules? chili, HugeRules? huge)
{
    /// <summary>The physics step, seconds.</summary>
    public const float Step = 0.02f;
    /// <summary>Below this speed a slowing ball is at rest; it counts as stopped RestWait seconds later.</summary>
    public const float RestSpeed = 0.01f;
    public const float RestWait = 0.3f;
    /// <summary>A perfect round's slow-down damps this many times less, so the ball rolls out longer.</summary>
    public const float PerfectDampingDivisor = 5f;
    /// <summary>The round ends this long after the perfect slow-down began; blocks take no more hits then.</summary>
    public const float PerfectEndDelay = 0.5f;
    /// <summary>The bomb's blast rectangle reaches this many cells each way, and a chained bomb goes off this much later.</summary>
    public const int BombRangeX = 1;
    public const int BombRangeY = 1;
    public const float BombDelay = 0.3f;
    public const int BlastDamage = 100;
    /// <summary>Every block is dealt with this much health.</summary>
    public const int BlockHealth = 1;
    /// <summary>The widest aim either side of straight ahead, degrees.</summary>
    public const float AimAngularLimit = 62f;
    /// <summary>A shot stops being simulated after this many steps, at rest or not (two minutes of play).</summary>
    public const int MaxSteps = 6000;

    public BallRules Ball { get; } = ball;
    public ChiliRules? Chili { get; } = chili;
    public HugeRules? Huge { get; } = huge;
    /// <summary>
    /// Whether the gate stands on the field; without a slot machine on offer it is taken off, and a
    /// ball that crosses its lane then earns no key.
    /// </summary>
    public bool GateStands { get; init; } = true;

    /// <summary>The values the reference server ships with.</summary>
    public static FieldRules Standard { get; } = new(
        new BallRules(14f, 26f, 8f, 1.5f, 90f, 3f),
        new ChiliRules(4f, 150f),
        new HugeRules(2.6f, 15f, 25f));

    /// <summary>Steps of a span of seconds, counted as the game's fixed-step timers count them.</summary>
    public static int Steps(float seconds) => (int)MathF.Round(seconds / Step);

    /// <summary>
    /// The rules of a configuration reply: the ball of "ball_configs" with "config_id" 1 (the standard
    /// ball when there is none) and the buffs of "buff". Values are read through their text form; an
    /// entry that does not read leaves its part as the game leaves it (standard ball, buff off). The gate
    /// stands where the slot machine is offered.
    /// </summary>
    public static FieldRules FromConfig(JsonObject? config, bool gateStands = true) =>
        new(BallOf(config?["ball_configs"]), ChiliOf(BuffData(config?["buff"], 1)), HugeOf(BuffData(config?["buff"], 2))) { GateStands = gateStands };

    /// <summary>The ball of a "ball_configs" list: its entry with "config_id" 1, the standard ball when there is none that reads.</summary>
    public static BallRules BallOf(JsonNode? ballConfigs) => ReadBall(ballConfigs) ?? Standard.Ball;

    /// <summary>The entry with "config_id" 1 of a "ball_configs" list; null when there is none that reads.</summary>
    public static BallRules? ReadBall(JsonNode? node)
    {
        if (node is not JsonArray list) return null;
        foreach (var entry in list)
        {
            if (entry is not JsonObject o || !RulesJson.TryInt(o["config_id"], out var id)) return null;
            if (id != 1) continue;
            if (!TryFloat(o["speed"], out var speed) || !TryFloat(o["speedUpLimit"], out var up) || !TryFloat(o["speedLowLimit"], out var low)
                || !TryFloat(o["drag"], out var drag) || !TryFloat(o["defaultDisplacement"], out var displacement)
                || !TryFloat(o["comboTimeThreshold"], out var combo))
                return null;
            return new BallRules(speed, up, low, drag, displacement, combo);
        }
        return null;
    }

    /// <summary>Chili from its parameters as received; null when there are too few or one does not read.</summary>
    public static ChiliRules? ChiliOf(IList<JsonNode?>? data) => Floats(data, 2) is { } v ? new ChiliRules(v[0], v[1]) : null;

    /// <summary>Huge from its parameters as received; null when there are too few or one does not read.</summary>
    public static HugeRules? HugeOf(IList<JsonNode?>? data) => Floats(data, 3) is { } v ? new HugeRules(v[0], v[1], v[2]) : null;

    /// <summary>The first parameters ("buff_data") of the type in the buff list; the list is read up to a type named twice, as the game reads it.</summary>
    private static JsonArray? BuffData(JsonNode? node, int type)
    {
        if (node is not JsonArray list) return null;
        var seen = new HashSet<int>();
        foreach (var entry in list)
        {
            if (entry is not JsonObject o || !RulesJson.TryInt(o["buff_type"], out var t) || !seen.Add(t)) return null;
            if (t == type) return o["buff_data"] as JsonArray;
        }
        return null;
    }

    private static float[]? Floats(IList<JsonNode?>? data, int count)
    {
        if (data == null || data.Count < count) return null;
        var values = new float[count];
        for (var i = 0; i < count; i++)
            if (!TryFloat(data[i], out values[i])) return null;
        return values;
    }

    /// <summary>A finite number through its text form.</summary>
    public static bool TryFloat(JsonNode? node, out float value) =>
        float.TryParse(RulesJson.Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
