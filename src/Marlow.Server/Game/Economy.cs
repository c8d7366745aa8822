using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Rules.Draws;
using Marlow.Rules.Protocol;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// The rules that move a player's truth. Each operation checks that the change is one the game can
/// make (a prize from the tables, a key for the spin, a wheel that was earned) and throws a
/// RefusalException otherwise, which leaves the player unchanged.
/// </summary>
public static class Economy
{
    /// <summary>
    /// Refuse is for requests that the player's state or the configuration does not permit now; Bad
    /// is for reports whose own contents cannot be right. TakeFixed adds a third kind, a conflict,
    /// for a step out of turn.
    /// </summary>
    private static RefusalException Refuse(string message) => new(Refusal.NotAllowed(message));
    private static RefusalException Bad(string message) => new(Refusal.Parameter(message));

    /// <summary>
    /// Whole days by integer division: 86399 is day 0 and 86400 is day 1.
    /// </summary>
    public static long Day(long now) => now / 86400;

    /// <summary>Before every change: the ball stock is mended (never below zero), and video chances and the lucky-free wheel start anew each day (UTC).</summary>
    public static void DailyRefresh(PlayerRecord p, GameConfig c, long now)
    {
        BallStock.Mend(p, now);
        var day = Day(now);
        if (p.AdDay != day)
        {
            p.AdDay = day;
            p.AdChances = c.AdChancesPerDay;
        }
        if (p.LuckyDay != day)
        {
            p.LuckyDay = day;
            p.KnockBrickNum = 0;
            p.LuckyStatus = 0;
        }
    }

    /// <summary>
    /// A newbie level's round takes no ball: the stock starts counting after the last lesson. A level
    /// has its tries and no more, so a game that never reports its pass pays for its rounds from then on.
    /// </summary>
    public static bool InLesson(PlayerRecord p, GameConfig c) =>
        c.NewbieRoundsFree && p.NewbieLevel <= c.NewbieLevelCount && p.Rounds - p.LastPassRound < c.NewbieTryTimes;

    public static PlayerRecord NewPlayer(GameConfig c, long now)
    {
        var p = new PlayerRecord
        {
            CreatedAt = now,
            LastSeenAt = now,
            Coins = Money.ToMicros(c.StartChips),
            Dollars = Money.ToMicros(c.StartMoney),
            SlotsKey = c.StartSlotsKey,
            TurntableOpen = c.FirstTurntableFree ? 1 : 0,
            DrawSeed = ServerDraws.NewSeed(),
        };
        BallStock.Fill(p, c, now);
        DailyRefresh(p, c, now);
        return p;
    }

    /// <summary>A round's claim beyond what any board pays is no claim to count: it is refused whole.</summary>
    public static void CheckRoundClaim(GameConfig c, MoneyReport r)
    {
        if (r.Chips > c.RoundMaxChips || r.Money > c.RoundMaxMoney)
        {
            throw Bad($"a round cannot pay {r.Chips} coins and {r.Money} dollars");
        }
    }

    public static void ApplyMoney(PlayerRecord p, GameConfig c, MoneyReport r, long now)
    {
        if (r.KnockBrickNum > c.LuckyFreeCondition)
        {
            throw Bad($"knock_brick_num {r.KnockBrickNum} is above the lucky-free condition {c.LuckyFreeCondition}");
        }
        switch (r.Type)
        {
            case ReportCodes.MoneyRound:
                if (r.Method != ReportCodes.RoundMethod || r.Fixed != 0 || r.IsOncemore || r.LuckyWheel)
                {
                    throw Bad("a round report carries method 0 and no flags");
                }
                if (!InLesson(p, c))
                {
                    BallStock.Spend(p, c, now);
                }
                p.Rounds += 1;
                // The lucky wheel's block count moves only by the rounds the server counted (RoundShot).
                p.KnockBrickNum = Math.Min(c.LuckyFreeCondition, Math.Max(p.KnockBrickNum, r.KnockBrickNum));
                if (p.KnockBrickNum >= c.LuckyFreeCondition && p.LuckyStatus == 0)
                {
                    p.LuckyStatus = 1;
                }
                break;
            case ReportCodes.MoneySlot:
                SlotMoney(p, r);
                break;
            case ReportCodes.MoneyWheel:
                WheelMoney(p, r);
                break;
            default:
                throw Bad($"unknown report type {r.Type}");
        }
        p.Coins += Money.ToMicros(r.Chips);
        p.Dollars += Money.ToMicros(r.Money);
    }

    /// <summary>A slot prize in coins or dollars, a blank or a seven: paid only as the server's open draw of that spin drew it.</summary>
    private static void SlotMoney(PlayerRecord p, MoneyReport r)
    {
        if (r.LuckyWheel)
        {
            throw Bad("a slot report is never a lucky-free wheel");
        }
        int prize;
        decimal value;
        switch (r.Method)
        {
            case ReportCodes.SlotNothing:
                prize = RewardTypes.Seven;
                value = 0;
                if (r.Chips != 0 || r.Money != 0)
                {
                    throw Bad("slot method 0 pays nothing");
                }
                break;
            case ReportCodes.SlotBlank when r.Chips == 0 && r.Money == 0:
                prize = RewardTypes.None;
                value = 0;
                break;
            case >= 1 and <= 3:
                prize = r.Method + ReportCodes.SlotPrizeOffset;
                value = r.Chips;
                if (r.Money != 0)
                {
                    throw Bad("a coin prize pays no dollars");
                }
                break;
            case >= 4 and <= 6:
                prize = r.Method + ReportCodes.SlotPrizeOffset;
                value = r.Money;
                if (r.Chips != 0)
                {
                    throw Bad("a dollar prize pays no coins");
                }
                break;
            default:
                throw Bad($"unknown slot method {r.Method}");
        }
        ServerDraws.Settle(p, r.IsOncemore ? DrawKinds.Oncemore : DrawKinds.Slot, t => t == prize, value, r.Fixed, r.DrawId);
    }

    /// <summary>A wheel prize in coins or dollars: paid only as the server's open draw of that wheel drew it.</summary>
    private static void WheelMoney(PlayerRecord p, MoneyReport r)
    {
        Func<int, bool> types;
        decimal value;
        switch (r.Method)
        {
            case ReportCodes.WheelCoins when r.Money == 0:
                types = RewardTypes.IsCoin;
                value = r.Chips;
                break;
            case ReportCodes.WheelDollars when r.Chips == 0:
                types = RewardTypes.IsDollar;
                value = r.Money;
                break;
            default:
                throw Bad($"wheel method {r.Method.ToString(CultureInfo.InvariantCulture)} with these amounts is not a wheel prize");
        }
        if (r.IsOncemore)
        {
            throw Bad("a wheel report is never a once-more spin");
        }
        ServerDraws.Settle(p, r.LuckyWheel ? DrawKinds.Lucky : DrawKinds.Wheel, types, value, r.Fixed, r.DrawId);
    }

    /// <summary>The ad type of a rewarded video for balls, as the game numbers it.</summary>
    public const int BallVideoType = 2;

    internal static void PayVideo(PlayerRecord p, GameConfig c)
    {
        if (p.AdChances <= 0)
        {
            return;
        }
        p.AdChances -= 1;
        BallStock.VideoRefill(p, c);
    }

    public static void ApplyItem(PlayerRecord p, GameConfig c, ItemReport r)
    {
        var method = r.Method;
        var isBall = method == ReportCodes.ItemBalls;
        var isFruit = RewardTypes.IsFruit(method);
        var isEvent = method == RewardTypes.EventDollarcoin;
        if (!isBall && !isFruit && !(isEvent && r.Type == ReportCodes.ItemSlot))
        {
            throw Bad($"item method {method} is neither balls nor a fruit");
        }
        var prize = isBall ? RewardTypes.Ball : method;
        switch (r.Type)
        {
            case ReportCodes.ItemSlot:
                if (r.LuckyWheel)
                {
                    throw Bad("a slot report is never a lucky-free wheel");
                }
                ServerDraws.Settle(p, r.IsOncemore ? DrawKinds.Oncemore : DrawKinds.Slot, t => t == prize, r.Num, r.Fixed, r.DrawId);
                break;
            case ReportCodes.ItemWheel:
                if (r.IsOncemore)
                {
                    throw Bad("a wheel report is never a once-more spin");
                }
                ServerDraws.Settle(p, r.LuckyWheel ? DrawKinds.Lucky : DrawKinds.Wheel, t => t == prize, r.Num, r.Fixed, r.DrawId);
                break;
            default:
                throw Bad($"unknown item report type {r.Type}");
        }
        var count = (int)decimal.Truncate(r.Num);
        if (isEvent)
        {
            BoardKeeper.EventWon(p);
        }
        if (isBall)
        {
            p.DiceExtra += count;
        }
        else if (isFruit)
        {
            AddFruits(p, method, count);
        }
    }

    public static void AddFruits(PlayerRecord p, int fruit, int count)
    {
        var fruits = JsonNode.Parse(p.FruitsJson) as JsonObject ?? new JsonObject();
        var key = fruit.ToString(CultureInfo.InvariantCulture);
        fruits[key] = (fruits[key]?.GetValue<int>() ?? 0) + count;
        p.FruitsJson = fruits.ToJsonString();
    }
}
