using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Game.Net;

/// <summary>One game server request, created by the caller and filled in by the reply.</summary>
public sealed class OrvanRequestMsg
{
    public RequestUrl requestUrl;

    /// <summary>0 on success; the server's code on a refusal; -1 when the reply never arrived or could not be read.</summary>
    public int code;

    /// <summary>The server's text on a refusal, the network-error text on a transport failure; unset on success.</summary>
    public string? message;

    /// <summary>The reply's "data" on success; unset on failure.</summary>
    public JsonNode? data;

    public JsonNode? tag;

    public string? time;

    public OrvanRequestMsg(RequestUrl requestUrl) => this.requestUrl = requestUrl;

    /// <summary>Three lines for the log; the login token in the data is blanked out.</summary>
    public override string ToString() =>
        "code : " + code.ToString(CultureInfo.InvariantCulture) + "\n" +
        "message : " + message + "\n" +
        "data : " + LogRedaction.Json(data);
}
