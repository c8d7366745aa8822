using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;

namespace Marlow.Game.Map;

/// <summary>
/// Decides the blocks of each round: the normal top-up from the server's weighted tables, and the fixed
/// boards of the newbie levels and of the dollar-coin event. It counts the live blocks per group, so a
/// round only adds what its group is missing.
/// </summary>
public sealed class BlockGenerator : Component
{
    public const int NewbieGroup = 326;
    public const int DollarcoinGroup = 201;
    public const string NoSuchBlockType = "No such blocktype!";

    /// <summary>The valid block types, shared by every generator.</summary>
    public static readonly List<BlockType> FIX_BLOCKTYPE_LIST = new();

    public MapModul? Mgr;
    /// <summary>Where the dollar balance and the difficulty come from; without it, balance 0 and difficulty 1.</summary>
    public StatisticModul? Statistics;
    /// <summary>Group number → live blocks counted for it.</summary>
    public Dictionary<int, int> countGroup = new();
    /// <summary>Block type → the group its blocks are counted in.</summary>
    public Dictionary<int, int> typeGroup = new();
    public List<float> sectionThresholdList = new();
    public Dictionary<float, JsonNode?> sectionDic = new();

    public void Init(MapModul mgr)
    {
        Mgr = mgr;
        countGroup = new Dictionary<int, int>();
        typeGroup = new Dictionary<int, int>();
        foreach (var t in Enum.GetValues<BlockType>())
            if (!FIX_BLOCKTYPE_LIST.Contains(t)) FIX_BLOCKTYPE_LIST.Add(t);
    }

    // ---- counting ----

    /// <summary>Places a block on a random empty cell; counts it for its group when it was placed.</summary>
    public bool GenerateBlock(BlockType type, BlockCommonValue values) =>
        Count(type, Mgr != null && Mgr.CreateABlock(type, values));

    /// <summary>Places a block on the cell at the point; counts it for its group when it was placed.</summary>
    public bool GenerateBlock(BlockType type, BlockCommonValue values, Vector2 point) =>
        Count(type, Mgr != null && Mgr.CreateABlock(type, values, point));

    private bool Count(BlockType type, bool placed)
    {
        if (placed && typeGroup.TryGetValue((int)type, out var group))
            countGroup[group] = countGroup.GetValueOrDefault(group) + 1;
        return placed;
    }

    /// <summary>A block left the grid: its group has one live block less.</summary>
    public void DestroyABlock(MapNode node)
    {
        if (node.block == null) return;
        if (typeGroup.TryGetValue((int)node.block.blockType, out var group) && countGroup.ContainsKey(group))
            countGroup[group]--;
    }

    public void AddTypeToTypeGroup(int type, int groupNumber) => typeGroup[type] = groupNumber;

    // ---- the normal top-up ----

    /// <summary>Tops every group of the section for the player's balance and difficulty up to a drawn target.</summary>
    public void Calculate3(JsonObject? configDic)
    {
        if (configDic == null || configDic.Count == 0)
        {
            Debug.LogWarning("No grid data: no blocks are added this round.");
            return;
        }
        var balance = Statistics?.Dollar.CurrentCurrency ?? 0f;

        sectionThresholdList.Clear();
        sectionDic.Clear();
        foreach (var (key, section) in configDic)
        {
            if (!float.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            {
                Debug.LogWarning("Grid data threshold '" + key + "' is not a number; skipped.");
                continue;
            }
            sectionThresholdList.Add(threshold);
            sectionDic[threshold] = section;
        }

        var selected = 0f;
        foreach (var threshold in sectionThresholdList)
        {
            if (threshold > balance) break;
            selected = threshold;
        }
        if (!sectionDic.TryGetValue(selected, out var chosen) || chosen is not JsonObject sectionData)
        {
            Debug.LogWarning("Grid data has no section for the dollar threshold " + F(selected) + ": no blocks are added this round.");
            return;
        }
        Calculate3Second(sectionData);
    }

    /// <summary>The section step: the difficulty's groups, each topped up to a target drawn by weight.</summary>
    public void Calculate3Second(JsonObject section)
    {
        var difficulty = Statistics?.GetDifficulty() ?? 1;
        var key = difficulty.ToString(CultureInfo.InvariantCulture);
        if (!section.ContainsKey(key)) key = "1";
        if (section[key] is not JsonObject groups)
        {
            Debug.LogWarning("Grid data section has neither difficulty " + difficulty + " nor 1: no blocks are added this round.");
            return;
        }

        foreach (var (groupKey, groupNode) in groups)
        {
            if (!int.TryParse(groupKey, NumberStyles.Integer, CultureInfo.InvariantCulture, out var group) || groupNode is not JsonObject groupData)
            {
                Debug.LogWarning("Grid data group '" + groupKey + "' is malformed; skipped.");
                continue;
            }
            if (!countGroup.TryGetValue(group, out var live))
            {
                countGroup[group] = 0;
                live = 0;
            }

            var target = DrawTarget(group, groupData["countWeight"] as JsonArray);
            var kinds = ReadCreateWeights(group, groupData["createWeight"] as JsonArray);
            var toMake = target > live ? target - live : 0;
            if (kinds.Count == 0 || toMake == 0) continue;

            var typeTotal = 0;
            foreach (var k in kinds) typeTotal += k.weight;
            for (var i = 0; i < toMake; i++)
            {
                var f = typeTotal > 0 ? GameRandom.Range(0, typeTotal) : 0;
                var running = 0;
                foreach (var k in kinds)
                {
                    running += k.weight;
                    if (running <= f) continue;
                    var values = new BlockCommonValue
                    {
                        award = k.award,
                        model = k.model,
                        health = 1,
                        statisticType = k.type == BlockType.Dollarcoin ? BlockStatisticType.Props : BlockStatisticType.None,
                    };
                    GenerateBlock(k.type, values);
                    break;
                }
            }
        }
    }

    /// <summary>The group's target count: drawn by weight; the first count when every weight is 0; 0 without counts.</summary>
    private static int DrawTarget(int group, JsonArray? countWeight)
    {
        var counts = new List<int>();
        var weights = new List<int>();
        if (countWeight != null)
            foreach (var node in countWeight)
            {
                if (node is JsonObject e && JsonText.TryInt(e["count"], out var count) && JsonText.TryInt(e["weight"], out var weight))
                {
                    counts.Add(count);
                    weights.Add(weight);
                }
                else Debug.LogWarning("Grid data group " + group + ": a countWeight entry is malformed; skipped.");
            }
        if (counts.Count == 0)
        {
            Debug.LogWarning("Grid data group " + group + " has no countWeight: nothing is added to it.");
            return 0;
        }
        var total = weights.Sum();
        var r = total > 0 ? GameRandom.Range(0, total) : 0;
        var running = 0;
        for (var i = 0; i < counts.Count; i++)
        {
            running += weights[i];
            if (running > r) return counts[i];
        }
        return counts[0];
    }

    private List<(BlockType type, int weight, float award, string model)> ReadCreateWeights(int group, JsonArray? createWeight)
    {
        var kinds = new List<(BlockType, int, float, string)>();
        if (createWeight == null) return kinds;
        foreach (var node in createWeight)
        {
            if (node is not JsonObject e || !JsonText.TryInt(e["blocktype"], out var type))
            {
                Debug.LogWarning("Grid data group " + group + ": a createWeight entry is malformed; skipped.");
                continue;
            }
            if (!IsKnownType(type))
            {
                Debug.Log(NoSuchBlockType);
                continue;
            }
            AddTypeToTypeGroup(type, group);
            if (!JsonText.TryInt(e["weight"], out var weight)) weight = 0;
            JsonText.TryFloat(e["award"], out var award);
            kinds.Add(((BlockType)type, weight, award, JsonText.Text(e["model"])));
        }
        return kinds;
    }

    // ---- fixed boards ----

    /// <summary>Places the blocks of a newbie level on their cells (the ones still standing stay).</summary>
    public void CalculateForNewbie(List<JsonNode?> datalist) => PlaceFixed(datalist, NewbieGroup, newbie: true);

    /// <summary>Places the blocks of the dollar-coin event level on their cells.</summary>
    public void CalculateForDollarcoins(List<JsonNode?> datalist) => PlaceFixed(datalist, DollarcoinGroup, newbie: false);

    private void PlaceFixed(List<JsonNode?> datalist, int group, bool newbie)
    {
        foreach (var node in datalist)
        {
            countGroup.TryAdd(group, 0);
            if (node is not JsonObject entry || !JsonText.TryInt(entry["block_type"], out var type))
            {
                Debug.LogWarning("A fixed block entry is malformed; skipped: " + node?.ToJsonString());
                continue;
            }
            if (!IsKnownType(type))
            {
                Debug.Log(NoSuchBlockType);
                continue;
            }
            AddTypeToTypeGroup(type, group);
            if (!JsonText.TryFloat(entry["pointx"], out var x) || !JsonText.TryFloat(entry["pointy"], out var y))
            {
                Debug.LogWarning("A fixed block entry has no cell; skipped: " + entry.ToJsonString());
                continue;
            }
            var values = new BlockCommonValue { award = 0f, health = 1, model = "", statisticType = BlockStatisticType.None };
            if (entry.ContainsKey("award") && JsonText.TryFloat(entry["award"], out var award)) values.award = award;
            if (entry.ContainsKey("model")) values.model = JsonText.Text(entry["model"]);
            if (entry.ContainsKey("statistic_type") && JsonText.TryInt(entry["statistic_type"], out var stat)) values.statisticType = (BlockStatisticType)stat;
            if (newbie && type == (int)BlockType.Dollarcoin) values.statisticType = BlockStatisticType.Props;
            GenerateBlock((BlockType)type, values, new Vector2(x, y));
        }
    }

    private static bool IsKnownType(int type) =>
        Enum.IsDefined(typeof(BlockType), type) && FIX_BLOCKTYPE_LIST.Contains((BlockType)type);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
