using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Buffs;

/// <summary>
/// The server's buff parameters by type, as received. The first parameters of a type are kept for the
/// whole run: a type that comes again stops the reading of that message.
/// </summary>
public sealed class BuffDataBase : Component, IInnerMsgDealer
{
    /// <summary>Type → its parameters (each read through its text form when used); null when the server sent none.</summary>
    public readonly Dictionary<BuffType, List<JsonNode?>?> buffConfigDatasDic = new();

    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.BuffData) return;
        if (msg.data == null)
        {
            Debug.LogWarning("The configuration has no buff parameters; chili and huge blocks switch nothing on.");
            return;
        }
        if (msg.data is not JsonArray list) throw new FormatException("the buff parameters are not a list");
        foreach (var node in list)
        {
            if (node is not JsonObject entry) throw new FormatException("a buff entry is not an object");
            var type = (BuffType)JsonText.Int(entry["buff_type"]);
            var data = entry["buff_data"] switch
            {
                null => null,
                JsonArray values => values.Select(v => v?.DeepClone()).ToList(),
                _ => throw new FormatException("the parameters of buff " + type + " are not a list"),
            };
            if (!buffConfigDatasDic.TryAdd(type, data))
            {
                Debug.Log("Buff " + type + " has its parameters already; the rest of this buff data is not read.");
                return;
            }
        }
    }

    /// <summary>A copy of the type's parameters; null when the type has none.</summary>
    public object?[]? GetBuffData(BuffType type) =>
        buffConfigDatasDic.TryGetValue(type, out var data) && data != null ? data.Cast<object?>().ToArray() : null;
}
