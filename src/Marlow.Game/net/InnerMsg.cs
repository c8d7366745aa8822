using System.Text.Json.Nodes;

namespace Marlow.Game.Net;

/// <summary>One typed slice of a server reply, handed to the modules that deal with its type.</summary>
public sealed class InnerMsg
{
    public InnerMessageType msgType;

    /// <summary>The slice as the JSON reader produced it; the bus never copies or inspects it.</summary>
    public JsonNode? data;

    public InnerMsg(JsonNode? data) => this.data = data;
}
