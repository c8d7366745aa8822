using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Ball;

/// <summary>The ball configurations shipped with the game ("BallConfigsAsset"), used until the server sends its own.</summary>
public sealed class BallConfigsLocalAsset
{
    public List<BallConfig> configs = new();

    /// <summary>Teaches the resource store to read the asset from its JSON file.</summary>
    public static void RegisterLoader() => Resources.RegisterLoader(a => Parse(a.Text));

    /// <summary>{"configs": [ {"config_id": 1, "speed": ..., ...}, ... ]} with the server's keys.</summary>
    public static BallConfigsLocalAsset Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("the ball configuration asset is not a JSON object");
        var asset = new BallConfigsLocalAsset();
        if (root["configs"] is not JsonArray list) throw new JsonException("the ball configuration asset has no \"configs\" list");
        foreach (var entry in list) asset.configs.Add(BallDataBase.ReadConfig(entry as JsonObject ?? throw new JsonException("a ball configuration is not an object")));
        return asset;
    }
}
