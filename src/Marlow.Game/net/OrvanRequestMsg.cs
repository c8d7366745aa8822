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

    /// <summary>The report id of a request that changes the player's state (sent from the outbox); null for the others.</summary>
    public string? reportId;

    /// <summary>The server's clock (Unix seconds) as a refusal tells it; null when the reply had none.</summary>
    public long? serverTime;

    /// <summary>The server had applied this report before and answered it again, changing nothing.</summary>
    public bool alreadyApplied;

    public OrvanRequestMsg(RequestUrl requestUrl) => this.requestUrl = requestUrl;

    /// <summary>Three lines for the log; the login token in the data is blanked out.</summary>
    public override string ToString() =>
        "code : " + code.ToString(CultureInfo.InvariantCulture) + "\n" +
        "message : " + message + "\n" +
        "data : " + LogRedaction.Json(data);
}
