using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Game;

/// <summary>
/// Rewarded videos are paid on the server's clock. A video starts with a ticket the game asks for (its
/// own id and the ad type); the ticket stands in for the reward callback an ad network makes to the
/// server, and its grant pays only once the video's length has passed on the server's clock since the
/// ticket came, only for that ticket, and once. A grant that comes early is told to come back (it is
/// retried), so nothing is paid before the video could have run.
/// </summary>
public static class VideoTickets
{
    /// <summary>The ad type of a rewarded video for balls, as the game numbers it.</summary>
    public const int BallVideoType = 2;

    /// <summary>The ad type of the video that multiplies the last round's pay (the game's "perfect" video).</summary>
    public const int MultiplierVideoType = 4;

    private sealed record Ticket(string Id, int Type, long At, bool Paid);

    private static Ticket? Read(PlayerRecord p) =>
        p.VideoTicket.Length > 0 && JsonNode.Parse(p.VideoTicket) is JsonObject o
            ? new Ticket((string)o["id"]!, (int)o["type"]!, (long)o["at"]!, (bool)o["paid"]!)
            : null;

    private static void Write(PlayerRecord p, Ticket t) =>
        p.VideoTicket = new JsonObject { ["id"] = t.Id, ["type"] = t.Type, ["at"] = t.At, ["paid"] = t.Paid }.ToJsonString();

    /// <summary>A video starts: its ticket replaces the player's last one. The reply tells its length.</summary>
    public static JsonObject Issue(PlayerRecord p, GameConfig c, string id, int adType, long now)
    {
        Write(p, new Ticket(id, adType, now, false));
        return new JsonObject { ["ticket"] = id, ["length"] = c.VideoSeconds };
    }

    /// <summary>The grant of a video for balls: paid when its ticket is the player's last one, of a ball video, unpaid and run out.</summary>
    public static void GrantBalls(PlayerRecord p, GameConfig c, string id, long now)
    {
        if (p.AdChances <= 0)
        {
            throw new RefusalException(Refusal.NotAllowed("no more videos for balls today"));
        }
        Take(p, c, id, BallVideoType, "balls", now);
        Economy.PayVideo(p, c);
    }

    /// <summary>
    /// The ticket of a video that has run, taken for what it pays: the player's last ticket, of that ad type,
    /// not paid before, its length passed on the server's clock. Refused otherwise, and nothing is taken.
    /// </summary>
    public static void Take(PlayerRecord p, GameConfig c, string id, int adType, string pays, long now)
    {
        if (Read(p) is not { } t || t.Id != id || t.Type != adType)
        {
            throw new RefusalException(Refusal.NotAllowed($"no video for {pays} was started with this ticket"));
        }
        if (t.Paid)
        {
            throw new RefusalException(Refusal.NotAllowed($"this video's {pays} were paid"));
        }
        var left = t.At + c.VideoSeconds - now;
        if (left > 0)
        {
            throw new RefusalException(new Refusal(ReplyCodes.TooManyRequests,
                "the video has " + left.ToString(CultureInfo.InvariantCulture) + $" s to run; its {pays} come after"));
        }
        Write(p, t with { Paid = true });
    }
}
