using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Rules.Draws;

namespace Marlow.Game.Slots;

/// <summary>
/// The game's side of the server's draws (the slot machine and the wheel). The server promises each draw by the hash of its seed (at
/// login, then in every draw's reply for the next); a spin sends a seed of the game's own, and the reply
/// reveals the server's. Here the reply is checked as a player would check it: the seed must hash to
/// the promise and the prize must follow from the two seeds by the shared rules. A draw that does not
/// check is logged with everything needed to see why, and the server's prize is the one shown and paid.
/// </summary>
public sealed class ServerDraw
{
    /// <summary>The hash the server promised for the next draw; null until the login tells it.</summary>
    public string? PromisedHash { get; set; }

    /// <summary>Draws read so far whose check failed.</summary>
    public int Mismatches { get; private set; }

    /// <summary>A fresh seed of the game's own: 64 random bits in hexadecimal.</summary>
    public static string NewClientSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public static string Kind(bool isOncemore) => isOncemore ? DrawKinds.Oncemore : DrawKinds.Slot;

    /// <summary>
    /// The prize of a draw's reply, checked against the promise, the game's seed, the tables and the
    /// fixed reward at the head of the game's queue. Throws FormatException for a reply that lacks a field.
    /// </summary>
    public SlotsReward Read(JsonObject d, DrawTables? tables, FixedPrize? queued)
    {
        var kind = JsonText.Text(d["kind"]);
        var seed = JsonText.Text(d["seed"]);
        var hash = JsonText.Text(d["hash"]);
        var clientSeed = JsonText.Text(d["client_seed"]);
        var type = JsonText.Int(d["reward_type"]);
        var value = DrawTables.Number(d["reward_value"]);
        var step = JsonText.Int(d["step"]);
        var drawId = JsonText.Long(d["draw_id"]);
        var userMoney = DrawTables.Number(d["user_money"]);
        var problems = new List<string>();
        if (DrawRandom.Commit(seed) != hash) problems.Add("its seed does not hash to " + hash);
        if (PromisedHash != null && PromisedHash != hash) problems.Add("the server had promised the seed of hash " + PromisedHash);
        if (tables != null && DrawKinds.IsKnown(kind))
        {
            var fixedPrize = step > 0 ? queued : null;
            var mine = PrizeDraw.Draw(tables, kind, userMoney, fixedPrize, new DrawRandom(seed, clientSeed, kind));
            if (mine == null) problems.Add("the tables have nothing to draw in its band");
            else if (mine.Type != type || Math.Abs(mine.Value - value) > 0.000001m || mine.Step != step)
                problems.Add($"the rules draw {mine.Value.ToString(CultureInfo.InvariantCulture)} of type {mine.Type} (step {mine.Step}) from these seeds");
        }
        var text = $"draw {drawId.ToString(CultureInfo.InvariantCulture)} ({kind}): server seed {seed}, its hash {hash}, the game's seed {clientSeed}, " +
                   $"balance {userMoney.ToString(CultureInfo.InvariantCulture)}: prize {value.ToString(CultureInfo.InvariantCulture)} of type {type} (step {step})";
        if (problems.Count == 0) Debug.Log(text);
        else
        {
            Mismatches++;
            CorvidDebug.Log(text + " does not check: " + string.Join("; ", problems) + ". The server's prize is the one shown and paid.", Color.Red);
        }
        if (d["next_hash"] is { } next) PromisedHash = JsonText.Text(next);
        var jackpot = d["jackpot"] is JsonObject j ? DrawTables.Number(j["out_amount"]) : 0m;
        return new SlotsReward { reward_type = (SlotsRewardType)type, reward_value = (float)value, step = step, drawId = drawId, jackpotDollars = jackpot };
    }
}
