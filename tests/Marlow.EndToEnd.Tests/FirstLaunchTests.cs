using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Game.Map;
using Marlow.Game.Newbie;
using Marlow.Game.UI;

namespace Marlow.EndToEnd.Tests;

/// <summary>A new player on a fresh machine, on the shipped configuration: the loading bar, the welcome, the newbie levels, the first generated boards.</summary>
public sealed class FirstLaunchTests() : ServerAndClient("FirKeyFirKeyFirKeyFirKeyFirKey12")
{
    private static Vector2[] Board(HeadlessClient c) =>
        c.Manager.mapModul!.fullNodes.Select(n => n.nodePoint).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();

    /// <summary>The cells of a newbie level as the server's data lists them.</summary>
    private static Vector2[] LevelCells(NewbieSystem newbie, int id) =>
        newbie.OriginData!["levels_data"]!.AsArray().First(l => (int)l!["level_id"]! == id)!["datalist"]!.AsArray()
            .Select(b => new Vector2((float)b!["pointx"]!, (float)b["pointy"]!)).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();

    /// <summary>A shot at the standing block that pays, nearest to straight ahead, as a careful player aims.</summary>
    private static void ShootAtAPayingBlock(HeadlessClient player)
    {
        player.UntilReadyToShoot();
        var map = player.Manager.mapModul!;
        var target = map.awardBlockNodes.OrderBy(n => MathF.Abs(player.AngleTo(n.Transform.Position))).First();
        player.ShootAt((int)target.nodePoint.X, (int)target.nodePoint.Y);
        player.Until("the round to end", () => player.Manager.GameState != Marlow.Game.Gameplay.GameState.Ing);
    }

    [Fact]
    public void A_new_player_goes_from_the_loading_bar_through_the_newbie_levels_to_generated_boards()
    {
        var player = Client(welcomed: false);
        var loading = UIManager.Instance!.noticeModul!.loadingPanel!;
        var bar = new List<float>();
        player.Connect();
        player.Until("the loading bar to fill and close", () =>
        {
            if (loading.GameObject.ActiveSelf) bar.Add(loading.Value);
            return player.GameStarted && !loading.GameObject.ActiveSelf;
        });
        Assert.True(bar.Count > 10 && bar.Zip(bar.Skip(1)).All(p => p.Second >= p.First), "the loading bar did not only rise");
        Assert.Equal(1f, bar[^1], 2);

        // Before the first shot: the welcome panel, closed with a tap once it lets itself be closed.
        var welcome = UIManager.Instance!.hud!.fresherChecker!;
        player.Until("the welcome panel to let itself be closed", () => welcome.Closable);
        Assert.Equal(0, player.Manager.RoundsCompleted);
        player.Press("FresherNotice/blackMask");
        player.Until("the welcome panel to close", () => welcome.OpenCount == 0);

        // The first level: one dollar block straight ahead; breaking it clears the board, a perfect round, and the wheel spins free.
        var newbie = player.Manager.mapModul!.NewbieSystem!;
        var stock = Marlow.Game.Health.HealthHandler.Instance!;
        var full = stock.healthData.max_physical_strength;
        Assert.Equal(1, newbie.CurrentLevel);
        Assert.Equal(LevelCells(newbie, 1), Board(player));
        var wheel = UIManager.Instance.mainUI!.turntablePanel!;
        ShootAtAPayingBlock(player);
        player.Press("Turntable/root/turnBtn");
        player.Until("the wheel to pay and close", () => !wheel.GameObject.ActiveSelf);
        Assert.Equal(1, player.Manager.statisticModul!.PerfectCount);

        // The next levels take a few shots each; a level is passed in one round or after its tries.
        foreach (var level in new[] { 2, 3 })
        {
            player.UntilBetweenRounds();
            Assert.Equal(level, newbie.CurrentLevel);
            Assert.Equal(LevelCells(newbie, level), Board(player));
            for (var shot = 0; shot < 3 && newbie.CurrentLevel == level && player.Manager.mapModul.IsNewbieLevel(); shot++)
            {
                ShootAtAPayingBlock(player);
                NextRound(player);
            }
        }

        // The lessons took no ball; the stock counts from the first generated board on.
        Assert.Equal(full, stock.CalcHealth());

        // Then the boards are drawn from the server's tables, a new one after every round.
        Assert.Equal(0, newbie.LeftLevelsCount);
        Assert.False(player.Manager.mapModul.IsNewbieLevel());
        var boards = player.Manager.mapModul.BoardsPrepared;
        Assert.NotEmpty(Board(player));
        ShootAtAPayingBlock(player);
        NextRound(player);
        Assert.Equal(boards + 1, player.Manager.mapModul.BoardsPrepared);
        Assert.NotEmpty(player.Manager.mapModul.awardBlockNodes);
        ShowsWhatTheServerHolds(player);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }

    // A shot that clears its board is a perfect round: the player spins its wheel, then the next round comes.
    private static void NextRound(HeadlessClient player)
    {
        var wheel = UIManager.Instance!.mainUI!.turntablePanel!;
        player.Until("the next round, or a perfect round's wheel", () => (player.Settled && player.ReadyToShoot) || wheel.GameObject.ActiveSelf);
        if (wheel.GameObject.ActiveSelf)
        {
            player.Press("Turntable/root/turnBtn");
            player.Until("the wheel to pay and close", () => !wheel.GameObject.ActiveSelf);
        }
        player.UntilBetweenRounds();
    }
}
