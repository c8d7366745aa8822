using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Map;

/// <summary>
/// Keeps the server's grid data for the block generator: the normal top-up tables and the special
/// (event) levels by id, and the local per-type block configuration.
/// </summary>
public sealed class BlockDataBase : Component, IInnerMsgDealer
{
    /// <summary>Where the local block configuration lives among the resources.</summary>
    public const string BlockConfigsAssetPath = "Data/" + ResLoad.DEFAULT_BLOCKS_CONFIGS_ASSET_PATH;

    private BlockConfigsLocalAsset? _blockCongifsLocalAsset;
    private bool _assetLoaded;

    /// <summary>The normal generator's data: dollar threshold → difficulty → group → weights.</summary>
    public JsonObject GenDic = new();
    public JsonObject _specialEventDic = new();
    public Dictionary<string, JsonArray> _specialLevelsDic = new(StringComparer.Ordinal);

    public void DealMsg(InnerMsg msg)
    {
        switch (msg.msgType)
        {
            case InnerMessageType.GridRefresh:
                GenDic = msg.data as JsonObject ?? throw new FormatException("the grid data is not an object");
                break;
            case InnerMessageType.SpecialEvent:
                ReadSpecialEvent(msg.data as JsonObject ?? throw new FormatException("the special-level data is not an object"));
                break;
        }
    }

    private void ReadSpecialEvent(JsonObject data)
    {
        _specialEventDic = data;
        Debug.Log(data.ToJsonString());
        if (data["levels_data"] is not JsonArray levels) return;
        foreach (var node in levels)
        {
            if (node is not JsonObject level) throw new FormatException("a special level is not an object");
            var id = JsonText.Text(level["level_id"]);
            var list = level["datalist"] as JsonArray ?? new JsonArray();
            if (!_specialLevelsDic.TryAdd(id, list))
                Debug.LogWarning("special level " + id + " is listed twice; the first one is kept");
        }
    }

    /// <summary>A new list of the block entries of the special level; empty when there is no such level.</summary>
    public List<JsonNode?> GetSpecialLevelDataList(int id) =>
        _specialLevelsDic.TryGetValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), out var list)
            ? list.ToList()
            : new List<JsonNode?>();

    /// <summary>The local configuration of the type, or null; the asset is read on first use.</summary>
    public BlockConfig? GetBlockConfig(BlockType type)
    {
        if (!_assetLoaded)
        {
            _assetLoaded = true;
            _blockCongifsLocalAsset = LoadConfigs();
        }
        return _blockCongifsLocalAsset?.configs.FirstOrDefault(c => c.ID == (int)type);
    }

    private static BlockConfigsLocalAsset? LoadConfigs()
    {
        var asset = Resources.Load<TextAsset>(BlockConfigsAssetPath);
        if (asset == null)
        {
            Debug.LogWarning("the block configuration asset is missing");
            return null;
        }
        try { return JsonSerializer.Deserialize<BlockConfigsLocalAsset>(asset.Text); }
        catch (JsonException e)
        {
            Debug.LogError("the block configuration asset is not readable: " + e.Message);
            return null;
        }
    }
}
