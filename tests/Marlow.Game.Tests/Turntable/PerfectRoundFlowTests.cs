using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.Turntable;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Turntable;

public sealed class PerfectRoundFlowTests
{
    /// <summary>
    /// Against the reference server: a board of three known blocks laid by the game alone, a bomb straight
    /// ahead of the ball with a coin block and a dollar block in its blast, cleared by one shot, is a perfect
    /// round to the game. The splash, the round's pay-out and the wheel follow; but the server replayed the
    /// shot on the board it dealt, which the shot did not clear, so it draws no wheel: the spin pays
    /// nothing, the wheel closes with the server's reason, the free spin and the scripted prize are kept for
    /// a wheel the server grants, and the next round begins with the server's balances.
    /// </summary>
    [Fact]
    public void A_perfect_round_on_a_board_the_server_did_not_deal_spins_a_wheel_that_pays_nothing_and_the_next_round_begins_with_the_servers_balances()
    {
        using var f = new RoundFixture();
        var gm = f.Manager;
        var stats = gm.statisticModul!;
        var map = gm.mapModul!;
        var panel = UIManager.Instance!.mainUI!.turntablePanel!;
        var watch = new FlowWatch(gm);
        var (steps, refused) = (watch.Steps, watch.Refused);
        Assert.True(TestManager.TurntableFirstFree, "a new player's first wheel spin is free");
        Assert.True(gm.GetTurntableFixedReward(out var scripted) && scripted.step == 1, "the server scripts the first wheel prize");

        // The board: a bomb straight ahead of the ball, a coin block and a dollar block beside it in its blast.
        map.ForceDestroyMap();
        var column = map.nodesList.Where(n => n.nodePoint.Y == 1).OrderBy(n => MathF.Abs(n.Transform.Position.X)).First().nodePoint.X;
        Place(map, BlockType.Bomb, column, 1, 0f, BlockStatisticType.None);
        Place(map, BlockType.Coin, column - 1, 1, 30f, BlockStatisticType.Award);
        Place(map, BlockType.Dollar, column + 1, 1, 0.5f, BlockStatisticType.Award);
        map.UntriggerAllBlocks();
        var coins = stats.Coin.CurrentCurrency;
        var dollars = stats.Dollar.CurrentCurrency;

        f.ShootAhead();
        Assert.True(f.Game.RunUntilOnline(() => panel.GameObject.ActiveSelf, 30), "the wheel did not open: " + string.Join(", ", steps)
            + $"; {stats.ComboCount} award blocks broken");
        Assert.True(stats.LastRoundIsPerfect);
        Assert.Equal(new[] { "splash", "round pay-out", "wheel" }, steps);
        Assert.Equal(scripted.rewardType, panel.rewardData!.reward_type);

        f.Host.RunSeconds(TurntablePanel.MaskFadeSeconds);
        new UiTestDriver(f.Host).Click("MainUI/Turntable/root/turnBtn");
        Assert.True(f.Game.RunUntilOnline(() => gm.GameState == GameState.Pre && gm.RoundsCompleted == 1, 40), "the next round did not begin: " + string.Join(", ", steps));
        Assert.Equal(new[] { "splash", "round pay-out", "wheel", "round over" }, steps);
        // Nor did the server pay the blocks the game laid: it paid what its replay of the shot broke on its own
        // board (the first lesson's coins), no dollar and not the laid coin block's 30.
        Assert.NotEqual((double)coins + 30, stats.Coin.CurrentCurrency, 3);
        Assert.Equal((double)dollars, stats.Dollar.CurrentCurrency, 4);
        Assert.True(f.Log.Has("The server counted the round otherwise"));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(TestManager.TurntableFirstFree);
        Assert.True(gm.GetTurntableFixedReward(out var kept) && kept.step == 1);

        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        f.Game.RunUntilOnline(() => true);
        Assert.Contains("DrawSpin: the perfect wheel follows a perfect round, once", refused);
        watch.BalancesAreTheServers(stats);
        Assert.Equal(0, f.Game.World.Log.ErrorCount);
    }

    /// <summary>
    /// Asserts that the block was created, so a bad placement fails here and not as a puzzling
    /// timeout after the shot.
    /// </summary>
    private static void Place(MapModul map, BlockType type, float column, float row, float award, BlockStatisticType stat) =>
        Assert.True(map.CreateABlock(type, new BlockCommonValue { award = award, health = 1, statisticType = stat, model = BlockShapes.DefaultModel(type) }, new(column, row)));

    /// <summary>
    /// A server whose first newbie level is the scripted board: a bomb straight ahead of the ball, a coin
    /// block and a dollar block beside it in its blast. The server deals it, so it counts the round too.
    /// </summary>
    private static async Task<(Marlow.Server.Hosting.EmbeddedServer Server, string Dir)> ScriptedServerAsync()
    {
        var dir = Directory.CreateTempSubdirectory("marlow-test-scripted-").FullName;
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        foreach (var file in Directory.GetFiles(RulesConfig.Directory)) File.Copy(file, Path.Combine(config, Path.GetFileName(file)));
        var levels = JsonNode.Parse(File.ReadAllText(Path.Combine(config, "notice_level.json")))!;
        levels["levels_data"]![0]!["pass_condition"] = 1;
        levels["levels_data"]![0]!["datalist"] = new JsonArray(
            new JsonObject { ["block_type"] = 3, ["pointx"] = 3, ["pointy"] = 1, ["award"] = 0, ["model"] = "bomb" },
            new JsonObject { ["block_type"] = 1, ["pointx"] = 2, ["pointy"] = 1, ["award"] = 30, ["model"] = "coin", ["statistic_type"] = 1 },
            new JsonObject { ["block_type"] = 2, ["pointx"] = 4, ["pointy"] = 1, ["award"] = 0.5, ["model"] = "dollar", ["statistic_type"] = 1 });
        File.WriteAllText(Path.Combine(config, "notice_level.json"), levels.ToJsonString());
        var server = await Marlow.Server.Hosting.MarlowServerHost.StartEmbeddedAsync(new Marlow.Server.Hosting.ServerOptions
        {
            DataDir = dir, ConfigDir = config, SigningKey = LoopbackServer.Instance.SigningKey,
        });
        return (server, dir);
    }

    [Fact]
    public async Task A_scripted_perfect_round_reaches_the_wheel_its_free_spin_pays_and_the_next_round_begins_with_the_servers_balances()
    {
        var (server, dir) = await ScriptedServerAsync();
        try
        {
            Play(server.GameBaseUrl);
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Play(string serverUrl)
    {
        using var f = new RoundFixture(serverUrl: serverUrl);
        var gm = f.Manager;
        var stats = gm.statisticModul!;
        var map = gm.mapModul!;
        var panel = UIManager.Instance!.mainUI!.turntablePanel!;
        var watch = new FlowWatch(gm);
        var (steps, refused) = (watch.Steps, watch.Refused);
        Assert.True(TestManager.TurntableFirstFree, "a new player's first wheel spin is free");
        Assert.True(gm.GetTurntableFixedReward(out var scripted) && scripted.step == 1, "the server scripts the first wheel prize");

        // The board the server dealt: the scripted first level, cleared by a straight shot into the bomb.
        Assert.Equal(3, map.fullNodes.Count);
        var boardCoins = map.fullNodes.Where(n => n.block!.blockType == BlockType.Coin).Sum(n => (double)n.block!.awardValue);
        var boardDollars = map.fullNodes.Where(n => n.block!.blockType is BlockType.Dollar or BlockType.Dollarcoin).Sum(n => (double)n.block!.awardValue);
        Assert.NotEmpty(map.awardBlockNodes);
        var coins = stats.Coin.CurrentCurrency;
        var dollars = stats.Dollar.CurrentCurrency;

        f.ShootAhead();
        Assert.True(f.Game.RunUntilOnline(() => panel.GameObject.ActiveSelf, 30), "the wheel did not open: " + string.Join(", ", steps)
            + $"; {stats.ComboCount} award blocks broken");
        Assert.True(stats.LastRoundIsPerfect);
        Assert.Equal(new[] { "splash", "round pay-out", "wheel" }, steps);
        Assert.Equal((double)coins + boardCoins, stats.Coin.CurrentCurrency, 3); // the round's pay-out landed before the wheel
        Assert.Equal(scripted.rewardType, panel.rewardData!.reward_type);

        f.Host.RunSeconds(TurntablePanel.MaskFadeSeconds);
        new UiTestDriver(f.Host).Click("MainUI/Turntable/root/turnBtn");
        Assert.True(f.Game.RunUntilOnline(() => gm.GameState == GameState.Pre && gm.RoundsCompleted == 1, 40), "the next round did not begin: " + string.Join(", ", steps));
        Assert.Equal(new[] { "splash", "round pay-out", "wheel", "prize", "round over" }, steps);
        Assert.Equal((double)dollars + boardDollars + scripted.amount, stats.Dollar.CurrentCurrency, 4);
        Assert.False(TestManager.TurntableFirstFree);
        Assert.False(gm.GetTurntableFixedReward(out _));

        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        f.Game.RunUntilOnline(() => true);
        Assert.Empty(refused);
        watch.BalancesAreTheServers(stats);
        Assert.Equal(0, f.Game.World.Log.ErrorCount);
    }

    /// <summary>
    /// The round being played counts too: 4 and 9 become 5 and 10 and prompt, while 14 becomes 15
    /// and does not, so this is no "every fifth round" rule. The last row shows that a round that
    /// is not perfect opens nothing.
    /// </summary>
    [Theory]
    [InlineData(4, true, true)]
    [InlineData(9, true, true)]
    [InlineData(5, true, false)]
    [InlineData(14, true, false)]
    [InlineData(5, false, false)]
    public void The_fifth_and_tenth_perfect_rounds_open_the_rating_prompt(int perfectBefore, bool perfect, bool prompt)
    {
        using var f = new RoundFixture();
        var stats = f.Manager.statisticModul!;
        var prompts = 0;
        UIManager.RegisterCMD(UICommands.ShowEvaluate, _ => prompts++);
        stats.PerfectCount = perfectBefore;
        stats.OnRoundOver(perfect);
        // The command that ends the round-over sequence is raised by hand, since no real round is
        // played here, and the prompts are counted after it.
        UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
        Assert.Equal(prompt ? 1 : 0, prompts);
    }

    /// <summary>What a perfect round's flow is watched for: the UI steps it takes, the server's last balances and its refusals.</summary>
    private sealed class FlowWatch
    {
        public readonly List<string> Steps = new();
        public readonly List<string> Refused = new();
        private JsonObject? _lastBalance;

        public FlowWatch(GameManager gm)
        {
            UIManager.RegisterCMD(UICommands.PerfectSplash, _ => Steps.Add("splash"));
            UIManager.RegisterCMD(UICommands.GetFloatAward, _ => Steps.Add("round pay-out"));
            UIManager.RegisterCMD(UICommands.OpenTurnTable, _ => Steps.Add("wheel"));
            UIManager.RegisterCMD(UICommands.GetSlotFloatAward, _ => Steps.Add("prize"));
            UIManager.RegisterCMD(UICommands.CheckRoundOverEnd, _ => Steps.Add("round over"));
            gm.util!.OnReceiveSuccessTask += m => { if ((m.data as JsonObject)?["balance"] is JsonObject b) _lastBalance = b; };
            gm.util.OnReceiveFailureTask += m => Refused.Add(m.requestUrl + ": " + m.message);
        }

        /// <summary>The game's balances are the ones the server's last reply gave.</summary>
        public void BalancesAreTheServers(Marlow.Game.Economy.StatisticModul stats)
        {
            Assert.NotNull(_lastBalance);
            Assert.Equal((double)stats.Coin.CurrentCurrency, JsonText.Double(_lastBalance!["chips"]), 3);
            Assert.Equal((double)stats.Dollar.CurrentCurrency, JsonText.Double(_lastBalance["money"]), 4);
        }
    }
}
