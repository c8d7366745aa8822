using System.Text.Json.Nodes;

namespace Marlow.Server.Protocol;

/// <summary>The reply envelope of every game and analytics reply: code, message, data, tag, time.</summary>
public static class Envelope
{
    public static IResult Ok(JsonNode? data, JsonObject? tag, long now) => Write(ReplyCodes.Ok, "ok", data ?? new JsonObject(), tag, now);

    public static IResult Refuse(Refusal refusal, JsonObject? tag, long now) => Write(refusal.Code, refusal.Message, null, tag, now);

    private static IResult Write(int code, string message, JsonNode? data, JsonObject? tag, long now)
    {
        var body = new JsonObject
        {
            ["code"] = code,
            ["message"] = message,
            ["data"] = data,
            ["tag"] = tag ?? new JsonObject(),
            ["time"] = now,
        };
        return Results.Text(body.ToJsonString(), "application/json; charset=utf-8");
    }
}
