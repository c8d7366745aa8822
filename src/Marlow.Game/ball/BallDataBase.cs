using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Rules;
using Marlow.Rules.Field;

namespace Marlow.Game.Ball;

/// <summary>
/// The ball's configuration. The ball the game plays is read from the server's list by the field's
/// rules, exactly as the server reads it to replay the shot, and is the rules' standard ball until a
/// list arrives or when it has no entry with "config_id" 1 that reads: a shot played offline is then
/// replayed the same way later.
/// </summary>
public sealed class BallDataBase : Component, IInnerMsgDealer
{
    private JsonNode? _served;

    public void Init() => InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.BallConfig, this);

    /// <summary>The server's list replaces the last one; a list without a usable ball is logged and leaves the standard ball.</summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.BallConfig) return;
        Debug.Log("ball configs: " + (msg.data?.ToJsonString() ?? "null"));
        _served = msg.data?.DeepClone();
        if (msg.data is not JsonArray) CorvidDebug.Log("ball configs: the message holds no list; the standard ball plays", Color.Red);
        else if (FieldRules.ReadBall(_served) == null)
            CorvidDebug.Log("ball configs: no entry with config_id 1 reads; the standard ball plays", Color.Red);
    }

    /// <summary>The ball the game plays, as the rules read it.</summary>
    public BallConfig Current()
    {
        var b = FieldRules.BallOf(_served);
        return new BallConfig
        {
            id = 1, speed = b.Speed, speedUpLimit = b.SpeedUpLimit, speedLowLimit = b.SpeedLowLimit, drag = b.Drag,
            angularDrag = AngularDrag() ?? b.Drag, defaultDisplacement = b.DefaultDisplacement, comboTimeThreshold = b.ComboTimeThreshold,
        };
    }

    // The turning damping is no part of the field's rules; it is the served entry's when it reads.
    private float? AngularDrag()
    {
        if (_served is not JsonArray list || FieldRules.ReadBall(list) == null) return null;
        foreach (var entry in list)
            if (entry is JsonObject o && RulesJson.TryInt(o["config_id"], out var id) && id == 1)
                return FieldRules.TryFloat(o["angularDrag"], out var v) ? v : null;
        return null;
    }
}
