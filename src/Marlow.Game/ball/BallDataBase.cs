using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Ball;

/// <summary>
/// The ball configurations: the server's, by id, once its message has arrived, and the local list
/// shipped with the game as the fallback.
/// </summary>
public sealed class BallDataBase : Component, IInnerMsgDealer
{
    public BallConfigsLocalAsset? _ballConfigLocalAsset;
    public Dictionary<int, BallConfig>? _ballConfigsDic;

    public void Init() => InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.BallConfig, this);

    /// <summary>
    /// The server's list replaces the map. A repeated id ends the reading at that entry, and a value that
    /// does not parse stops it there too; the entries read before it stay.
    /// </summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.BallConfig) return;
        Debug.Log("ball configs: " + (msg.data?.ToJsonString() ?? "null"));
        _ballConfigsDic = new Dictionary<int, BallConfig>();
        if (msg.data is not JsonArray list)
        {
            CorvidDebug.Log("ball configs: the message holds no list", Color.Red);
            return;
        }
        foreach (var entry in list)
        {
            BallConfig config;
            try
            {
                config = ReadConfig(entry as JsonObject ?? throw new FormatException("an entry is not an object"));
            }
            catch (FormatException e)
            {
                CorvidDebug.Log("ball configs: reading stopped, " + e.Message, Color.Red);
                return;
            }
            if (!_ballConfigsDic.TryAdd(config.id, config))
            {
                CorvidDebug.Log("ball configs: config_id " + config.id + " is repeated, reading stopped", Color.Red);
                return;
            }
        }
    }

    /// <summary>One configuration from its eight keys, each read through its text form.</summary>
    public static BallConfig ReadConfig(JsonObject o) => new()
    {
        id = JsonText.Int(o["config_id"]),
        speed = JsonText.Float(o["speed"]),
        speedUpLimit = JsonText.Float(o["speedUpLimit"]),
        speedLowLimit = JsonText.Float(o["speedLowLimit"]),
        drag = JsonText.Float(o["drag"]),
        angularDrag = JsonText.Float(o["angularDrag"]),
        defaultDisplacement = JsonText.Float(o["defaultDisplacement"]),
        comboTimeThreshold = JsonText.Float(o["comboTimeThreshold"]),
    };

    /// <summary>The server's configuration of that id when there is one, else the local lookup.</summary>
    public BallConfig? GetBallConfig2(int id, bool isIndex)
    {
        if (_ballConfigsDic != null && _ballConfigsDic.TryGetValue(id, out var config)) return config;
        Debug.Log(_ballConfigsDic != null ? "ball configs from local" : "ball configs is null");
        return GetBallConfig(id, isIndex);
    }

    /// <summary>From the local list: the id-th entry (from 1) with isIndex, else the first entry with that id.</summary>
    public BallConfig? GetBallConfig(int id, bool isIndex)
    {
        _ballConfigLocalAsset ??= ResLoad.GetAsset<BallConfigsLocalAsset>(ResLoad.DEFAULT_BALL_CONFIGS_ASSET_PATH);
        if (_ballConfigLocalAsset == null)
        {
            CorvidDebug.Log("ball configs: the local asset " + ResLoad.DEFAULT_BALL_CONFIGS_ASSET_PATH + " is missing", Color.Red);
            return null;
        }
        var configs = _ballConfigLocalAsset.configs;
        if (isIndex) return id >= 1 && id <= configs.Count ? configs[id - 1] : null;
        return configs.FirstOrDefault(c => c.id == id);
    }
}
