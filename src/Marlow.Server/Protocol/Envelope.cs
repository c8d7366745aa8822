using System.Text.Json.Nodes;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Protocol;

/// <summary>
/// The reply envelope of every game and analytics reply: code, message, data, tag, time. A refusal
/// also carries "server_time" (Unix seconds), so that a device whose clock is off can correct it.
/// </summary>
public static class Envelope
{
    public const string OkMessage = "ok";
    public const string ServerTimeKey = "server_time";

    public static IResult Ok(JsonNode? data, JsonObject? tag, long now, string message = OkMessage) => Write(ReplyCodes.Ok, message, data ?? new JsonObject(), tag, now);

    public static IResult Refuse(Refusal refusal, JsonObject? tag, long now) => Write(refusal.Code, refusal.Message, null, tag, now);

    /// <summary>The body of a reply; a refusal (any code but 0) gets the server's clock beside its code.</summary>
    public static JsonObject Body(int code, string message, JsonNode? data, JsonObject? tag, long now)
    {
        var body = new JsonObject
        {
            ["code"] = code,
            ["message"] = message,
            ["data"] = data,
            ["tag"] = tag ?? new JsonObject(),
            ["time"] = now,
        };
        if (code != ReplyCodes.Ok)
        {
            body[ServerTimeKey] = now;
        }
        return body;
    }

    private static IResult Write(int code, string message, JsonNode? data, JsonObject? tag, long now) =>
        Results.Text(Body(code, message, data, tag, now).ToJsonString(), "application/json; charset=utf-8");
}
