/*
 * Tests the accounting module: round sums, balances, the score file, the difficulty rules, the
 * lucky free count and the advert ratio. StatsWorld supplies the module with a data folder and
 * records the HUD commands it sends, so a test can check both the stored state and what the HUD
 * was told. Server data enters as InnerMsg objects whose msgType selects the handling, or as a
 * ReportReply. Tests that need files on disk create the world with init off, write the files and
 * only then call InitWithoutOther.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Economy;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Economy;

/// <summary>A fresh world with the accounting module, its data folder and a bridge that records tracking.</summary>
public sealed class StatsWorld : FreshWorld
{
    public StatsWorld(bool init = true) : base("marlow-stats-")
    {
        foreach (var cmd in new[] { UICommands.RefreshHUDTopBar, UICommands.RefreshTurntableProgress, UICommands.SetTruntableEntranceAvailable_LuckyFree, UICommands.SetTruntableAnim_LuckyFree })
        {
            var c = cmd;
            // The recorders are registered before the module is created, so commands sent during
            // its initialisation are caught too.
            UIManager.RegisterCMD(c, args => Commands.Add((c, args)));
        }
        Stats = new GameObject("Statistics").AddComponent<StatisticModul>();
        // With init off a test can put score files in the folder before the module reads them.
        if (init) Stats.InitWithoutOther();
    }

    public StatisticModul Stats { get; set; }
    public List<(UICommands cmd, object[] args)> Commands { get; } = new();

    public string ScoreFile => Path.Combine(DataDir, "StatisticData.txt");

    /// <summary>A second module reading the same folder, as after a restart.</summary>
    public StatisticModul Restart()
    {
        var again = new GameObject("Statistics2").AddComponent<StatisticModul>();
        // Loads the score file without the rest of the initialisation, so the result shows what
        // had been saved to disk.
        again.LoadScoreFile();
        return again;
    }
}

public sealed class StatisticModulTests
{
    /// <summary>
    /// Builds a bare block without a map, set up with the type, award and statistic kind that the
    /// accounting is to work on.
    /// </summary>
    private static BlockBase Block(BlockType type, float award, BlockStatisticType stat)
    {
        var b = new GameObject("b").AddComponent<BlockBase>();
        b.blockType = type;
        b.awardValue = award;
        b.statisticType = stat;
        return b;
    }

    [Fact]
    public void Round_sums_book_dollars_coins_and_the_coin_count()
    {
        using var w = new StatsWorld();
        var s = w.Stats;
        s.InitLuckyFreeData(0, 1, 0, 100);
        s.RoundReady();
        s.ResetCurrencyAdd();
        foreach (var b in new[] { Block(BlockType.Dollar, 0.5f, BlockStatisticType.Award), Block(BlockType.Coin, 20f, BlockStatisticType.Award), Block(BlockType.Bomb, 7f, BlockStatisticType.Props) })
        {
            s.KillABlock(b);
            s.RoundAddCurrency(b);
        }
        Assert.Equal(0.5f, s.RoundCurrencyDollarAdd);
        Assert.Equal(20f, s.RoundCurrencyCoinAdd);
        // Of the three blocks only the coin raises this count; the dollar and the bomb do not.
        Assert.Equal(1, s.DestoryBlockCount);
        // The dollar and the coin count towards the combo, the bomb with its Props statistic does
        // not. Its award of 7 is missing from both sums as well.
        Assert.Equal(2, s.ComboCount);
        Assert.Equal(20f, s.CalcRoundAdd(CurrencyType.coin));
        Assert.Equal(0.5f, s.CalcRoundAdd(CurrencyType.dollar));
        Assert.Equal(0f, s.CalcRoundAdd(CurrencyType.none));
    }

    [Fact]
    public void Balance_changes_refresh_the_hud_with_old_and_new_values_and_ignore_none()
    {
        using var w = new StatsWorld();
        // The balance arrives once as a string and once as a number, and both forms must be read.
        w.Stats.DealMsg(new InnerMsg(JsonNode.Parse("""{"chips":"1200","money":3.5}""")) { msgType = InnerMessageType.Balance });
        // Drops the refreshes caused by the balance message, so the count of 2 below covers just
        // the calls that follow.
        w.Commands.Clear();
        w.Stats.AddCurrency(CurrencyType.coin, 20f, 0.2f);
        w.Stats.AddCurrency(CurrencyType.none, 5f, 0.2f);
        w.Stats.ChangeCurrencyToValue(CurrencyType.dollar, 4f, 0f);
        Assert.Equal(2, w.Commands.Count);
        // The arguments are currency, new value, duration and old value. The two values are
        // decimals although the amounts were passed in as floats.
        Assert.Equal(new object[] { CurrencyType.coin, 1220m, 0.2f, 1200m }, w.Commands[0].args);
        Assert.Equal(new object[] { CurrencyType.dollar, 4m, 0f, 3.5m }, w.Commands[1].args);
        // Only the added 20 counts as earned; the 1200 from the server does not.
        Assert.Equal(20m, w.Stats.CoinsEarnedTotal);
    }

    [Fact]
    public void The_score_file_keeps_the_last_ten_rounds_with_perfect_ones_as_minus_one()
    {
        using var w = new StatsWorld();
        for (var round = 1; round <= 11; round++)
        {
            // OnRoundOver takes the round's score from ComboCount, so it must be set first.
            w.Stats.ComboCount = round;
            w.Stats.OnRoundOver(round == 11);
        }
        var file = JsonNode.Parse(File.ReadAllText(w.ScoreFile))!.AsObject();
        // Eleven rounds give 1 to 10 and then a perfect one, stored as -1 instead of 11. The list
        // holds ten, so the oldest score, 1, falls out.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, -1 }, file["ScoreList"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(1, file["PerfectCount"]!.GetValue<int>());

        var again = w.Restart();
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, -1 }, again.ScoreArray);
        Assert.Equal(1, again.PerfectCount);
    }

    [Fact]
    public void The_old_score_file_is_migrated_once_and_its_scores_win()
    {
        using var w = new StatsWorld(init: false);
        File.WriteAllText(Path.Combine(w.DataDir, "Score Record.txt"), "[3, 4, -1]");
        File.WriteAllText(w.ScoreFile, """{"ScoreList":[9,9],"PerfectCount":6}""");
        w.Stats.InitWithoutOther();
        // The scores come from the old file and replace the 9s, while the perfect count of 6 stays
        // from the new file, although the old list holds a -1.
        Assert.Equal(new[] { 3, 4, -1 }, w.Stats.ScoreArray);
        Assert.Equal(6, w.Stats.PerfectCount);
        // With the old file gone, the next start cannot migrate again and overwrite newer scores.
        Assert.False(File.Exists(Path.Combine(w.DataDir, "Score Record.txt")));
        // The restarted module reads the migrated scores, so they were written to the new file
        // during the migration.
        Assert.Equal(new[] { 3, 4, -1 }, w.Restart().ScoreArray);
    }

    [Fact]
    public void A_damaged_old_score_file_is_kept_aside_and_takes_nothing_from_the_new_one()
    {
        using var w = new StatsWorld(init: false);
        var oldFile = Path.Combine(w.DataDir, "Score Record.txt");
        File.WriteAllText(oldFile, "{ half a list");
        File.WriteAllText(w.ScoreFile, """{"ScoreList":[9,8],"PerfectCount":6}""");
        w.Stats.InitWithoutOther();
        Assert.Equal(new[] { 9, 8 }, w.Stats.ScoreArray);
        Assert.Equal(6, w.Stats.PerfectCount);
        Assert.False(File.Exists(oldFile));
        // The trimming ignores a byte order mark and trailing white space, so only the text itself
        // is compared.
        Assert.Equal("{ half a list", File.ReadAllText(oldFile + ".corrupt").TrimStart('\uFEFF').TrimEnd());
        Assert.Equal(new[] { 9, 8 }, w.Restart().ScoreArray);
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is no object, an object with unreadable
    /// values, and a ScoreList that is not a list.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"ScoreList":["x",2],"PerfectCount":"many"}""")]
    [InlineData("""{"ScoreList":{"last":3}}""")]
    public void A_damaged_score_file_starts_what_it_cannot_read_empty(string content)
    {
        using var w = new StatsWorld(init: false);
        File.WriteAllText(w.ScoreFile, content);
        w.Stats.InitWithoutOther();
        // One score may remain: in ["x",2] the 2 is still readable.
        Assert.True(w.Stats.ScoreArray.Length <= 1);
        Assert.Equal(0, w.Stats.PerfectCount);
        Assert.True(w.World.Log.ErrorCount > 0);
        // A file that is no record at all is kept aside before the next save replaces it.
        if (!content.StartsWith('{')) Assert.Equal(content, File.ReadAllText(w.ScoreFile + ".corrupt").TrimStart('\uFEFF').TrimEnd());
    }

    /// <summary>
    /// Plays rounds with the given scores, oldest first; -1 stands for a perfect round and is
    /// passed on as the flag.
    /// </summary>
    private static void Record(StatisticModul s, params int[] scores)
    {
        foreach (var score in scores)
        {
            s.ComboCount = score;
            s.OnRoundOver(score == -1);
        }
    }

    /// <summary>
    /// A rule looks at the last ball_count scores and applies when complete_count of them meet its
    /// condition; if no rule applies the result is 1. Condition 2 means at most and 3 at least: 10,
    /// 11 and 12 all meet "at least 10", so a complete_count of 3 gives difficulty 3, while 4
    /// cannot be reached and gives 1. The dollar balance picks the section: 25 uses "20", not "0".
    /// </summary>
    [Theory]
    // A perfect round (-1) also meets "at most 0".
    [InlineData("""{"0":[{"ball_count":2,"condition":2,"condition_count":0,"complete_count":2,"diffuculty":5}]}""", 0f, new[] { 4, -1, 0 }, 5)]
    // Five rounds asked for, three on record: those three count.
    [InlineData("""{"0":[{"ball_count":5,"condition":3,"condition_count":10,"complete_count":3,"diffuculty":3}]}""", 0f, new[] { 10, 11, 12 }, 3)]
    [InlineData("""{"0":[{"ball_count":5,"condition":3,"condition_count":10,"complete_count":4,"diffuculty":3}]}""", 0f, new[] { 10, 11, 12 }, 1)]
    // Only the most recent rounds are looked at.
    [InlineData("""{"0":[{"ball_count":2,"condition":1,"condition_count":-1,"complete_count":1,"diffuculty":4}]}""", 0f, new[] { -1, 3, 3 }, 1)]
    // A balance below every threshold uses the first section in data order.
    [InlineData("""{"20":[{"ball_count":1,"condition":3,"condition_count":0,"complete_count":1,"diffuculty":7}],"50":[]}""", 5f, new[] { 1 }, 7)]
    [InlineData("""{"0":[],"20":[{"ball_count":1,"condition":3,"condition_count":0,"complete_count":1,"diffuculty":7}]}""", 25f, new[] { 1 }, 7)]
    [InlineData("""{"0":[{"ball_count":1,"condition":0,"condition_count":0,"complete_count":1,"diffuculty":9}]}""", 0f, new[] { 1 }, 1)]
    [InlineData("""{"0":[{"ball_count":0,"condition":3,"condition_count":0,"complete_count":1,"diffuculty":9}]}""", 0f, new[] { 1 }, 1)]
    public void Difficulty_follows_the_section_and_the_first_rule_met(string rules, float dollars, int[] scores, int expected)
    {
        using var w = new StatsWorld();
        w.Stats.DealMsg(new InnerMsg(JsonNode.Parse(rules)) { msgType = InnerMessageType.Difficulty });
        // The balance has to be set before GetDifficulty is called, since it selects the section
        // of rules.
        w.Stats.ChangeCurrencyToValue(CurrencyType.dollar, dollars, 0f);
        Record(w.Stats, scores);
        Assert.Equal(expected, w.Stats.GetDifficulty());
    }

    [Fact]
    public void The_lucky_free_count_stops_at_the_condition_and_is_tracked_once()
    {
        using var w = new StatsWorld();
        w.Stats.DealMsg(new InnerMsg(JsonNode.Parse("""{"knock_brick_num":1,"active_turntable":1,"knock_brick_turntable_status":0,"free_knock_brick_num":3}""")) { msgType = InnerMessageType.Login });
        Assert.Equal(3, w.Stats.GetLuckFreeCondition);
        w.Stats.AddDestoryBlockCount(1);
        w.Stats.AddDestoryBlockCount(5);
        // The count goes from 1 to 2, and the next 5 would make 7, but it stops at the condition
        // of 3.
        Assert.Equal(3, w.Stats.DestoryBlockCount);
        // The status is 0 while counting, 1 once the free spin is earned and 2 after it has been
        // used.
        Assert.Equal(1, w.Stats.LuckyFreeStatus);
        w.Stats.AddDestoryBlockCount(1);
        // The last added block found the spin already earned, so the event is still tracked just
        // once.
        Assert.Equal(new[] { StatisticModul.LuckyFreeEarnedEvent }, w.Bridge.TrackedEvents);
        // Progress is sent as a fraction of the condition, here 3 / 3 = 1.
        Assert.Equal(1f, (float)w.Commands.Last(c => c.cmd == UICommands.RefreshTurntableProgress).args[0]);

        w.Stats.GetLuckyFree();
        w.Stats.AddDestoryBlockCount(1);
        // After the spin is used, another block neither earns a new one nor tracks anything
        // further.
        Assert.Equal(new[] { StatisticModul.LuckyFreeEarnedEvent, StatisticModul.LuckyFreeUsedEvent }, w.Bridge.TrackedEvents);
        Assert.Equal(2, w.Stats.LuckyFreeStatus);
        Assert.Equal(new object[] { false }, w.Commands.Last(c => c.cmd == UICommands.SetTruntableAnim_LuckyFree).args);
    }

    [Fact]
    public void The_server_s_count_stands_for_every_reported_round_and_a_new_day_starts_it_and_the_free_spin_again()
    {
        using var w = new StatsWorld();
        w.Stats.DealMsg(new InnerMsg(JsonNode.Parse("""{"knock_brick_num":2,"active_turntable":1,"knock_brick_turntable_status":0,"free_knock_brick_num":3}""")) { msgType = InnerMessageType.Login });
        // Imitates the server's answer to a balance report, reduced to the block count and the
        // spin status.
        void Reply(int count, int status) => w.Stats.TakeReportReply(new ReportReply(RequestUrl.userMoneyChange,
            new JsonObject { ["knock_brick_num"] = count, ["knock_brick_turntable_status"] = status }, false, true, 0, 0));

        // A coin block of the round in play: the earned spin stays while the server knows only the earlier two.
        w.Stats.AddDestoryBlockCount(1);
        Assert.Equal(1, w.Stats.LuckyFreeStatus);
        Reply(2, 0);
        // The shown count is the server's figure plus the blocks not yet reported: 2 + 1 = 3.
        Assert.Equal(3, w.Stats.DestoryBlockCount);
        // Marks the round's block as reported. Without this call the next reply of 3 would have
        // the same block added on top of it.
        w.Stats.RoundReported();
        Reply(3, 1);
        Assert.Equal((3, 1), (w.Stats.DestoryBlockCount, w.Stats.LuckyFreeStatus));

        // Past midnight the server counts from 0 and the spin is to be earned again: the game shows no spin it cannot pay.
        Reply(0, 0);
        // Nothing is unreported at this point, so the server's 0 and 0 replace the local 3 and 1
        // as they are.
        Assert.Equal((0, 0), (w.Stats.DestoryBlockCount, w.Stats.LuckyFreeStatus));
        Assert.Equal(0f, (float)w.Commands.Last(c => c.cmd == UICommands.RefreshTurntableProgress).args[0]);
    }

    [Fact]
    public void A_login_without_a_condition_counts_to_100_and_sets_the_wheel_entrance()
    {
        using var w = new StatsWorld();
        w.Stats.DealMsg(new InnerMsg(JsonNode.Parse("""{"knock_brick_num":"40","active_turntable":0,"knock_brick_turntable_status":2,"free_knock_brick_num":null}""")) { msgType = InnerMessageType.Login });
        // A null condition falls back to 100, which makes the 40 blocks a progress of 0.4.
        Assert.Equal(100, w.Stats.GetLuckFreeCondition);
        Assert.Equal(40, w.Stats.DestoryBlockCount);
        // Single also demands that the login sends this refresh exactly once.
        Assert.Equal(new object[] { 0.4f }, w.Commands.Single(c => c.cmd == UICommands.RefreshTurntableProgress).args);
        // An active_turntable of 0 closes the entrance, and a status of 2, a spin already used,
        // keeps the animation off.
        Assert.Equal(new object[] { false }, w.Commands.Single(c => c.cmd == UICommands.SetTruntableEntranceAvailable_LuckyFree).args);
        Assert.Equal(new object[] { false }, w.Commands.Single(c => c.cmd == UICommands.SetTruntableAnim_LuckyFree).args);
    }

    [Fact]
    public void The_ad_ratio_draw_walks_the_table_and_an_empty_table_keeps_1()
    {
        using var w = new StatsWorld();
        // With no table the draw returns index 1 and leaves the ratio at 1.
        Assert.Equal(1, w.Stats.GetRatio());
        Assert.Equal(1f, w.Stats.ADRatio);
        w.Stats.DealMsg(new InnerMsg(JsonNode.Parse("""[{"double":2,"weight":0},{"double":3,"weight":"5"}]""")) { msgType = InnerMessageType.AdRatio });
        // X holds the multiplier and Y the weight; the weight may come as a string.
        Assert.Equal(new[] { new Vector2(2, 0), new Vector2(3, 5) }, w.Stats.AdRatios);
        GameRandom.Seed(1);
        var index = w.Stats.GetRatio();
        Assert.True(index is 0 or 1);
        // The returned index and ADRatio have to name the same row: 2 for index 0, 3 for index 1.
        Assert.Equal(index == 0 ? 2f : 3f, w.Stats.ADRatio);
    }

    [Fact]
    public void The_payout_logs_its_base_and_result()
    {
        using var w = new StatsWorld();
        var lines = new List<string>();
        w.World.Log.AddSink(new ListSink(lines));
        // Sets the round sum directly. The combo, perfect and advert ratios are all 1 here, so the
        // payout stays 40.
        w.Stats.RoundCurrencyCoinAdd = 40f;
        w.Stats.CalcRoundAdd(CurrencyType.coin);
        // The whole log line is compared, so any change to its wording or number format fails the
        // test.
        Assert.Contains("本轮基础值coin:40, combo ratio:1, perfect ratio:1, adratio:1", lines);
        Assert.Contains("最终获得coin:40", lines);
    }

    /// <summary>
    /// Collects the messages of every level as plain text, so a test can look for exact lines.
    /// </summary>
    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
