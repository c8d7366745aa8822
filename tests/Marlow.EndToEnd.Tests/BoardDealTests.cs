using System.Text.Json.Nodes;
using Marlow.Game.Gameplay;
using Marlow.Rules.Boards;

namespace Marlow.EndToEnd.Tests;

/// <summary>The server deals every board: the game lays it from the server's seed, and both keep the same survivors.</summary>
public sealed class BoardDealTests() : ServerAndClient("DealKeyDealKeyDealKeyDealKey1234")
{
    protected override string? ConfigBase => Marlow.TestSupport.RulesConfig.Directory;
    protected override void Configure(TestConfig config) => config.NewbieLevels((TestConfig.Column, TestConfig.Row), (1, 6));

    [Fact]
    public void After_every_round_the_server_keeps_the_board_the_game_has_left_and_a_restart_lays_it_again()
    {
        var player = Client();
        player.Start();
        var map = player.Manager.mapModul!;
        // As many shots as the ball stock holds at the start.
        float[] aims = [0f, -30f, 25f, -10f, 40f];
        var served = 0;
        var reported = 0;
        player.Reports.OnWritten += e => { if (e.IsRoundReport) reported++; };
        foreach (var angle in aims)
        {
            var round = reported + 1;
            player.UntilReadyToShoot();
            player.Drag(angle);
            player.Release();
            player.UntilBallRests();
            player.Until("the round's report answered", () => reported == round && player.Reports.IsSettled && Marlow.Game.Net.HttpTransport.InFlight == 0);
            if (player.Manager.GameState == GameState.End)
            {
                var kept = Board.FromJson(JsonNode.Parse(Records.Board(UserId)), FieldGrid.Columns, FieldGrid.Rows)!;
                Assert.Equal(map.StandingBoard().ToJson().ToJsonString(), kept.ToJson().ToJsonString());
                served++;
            }
            FinishRound(player);
        }
        Assert.True(served >= aims.Length / 2, $"only {served} rounds were compared before the next board");
        Assert.DoesNotContain(player.Log, l => l.line.Contains("stood otherwise"));

        // A new run of the same player starts on the board the server keeps, topped up from its next seed:
        // the board the first run stood before.
        var standing = map.StandingBoard().ToJson().ToJsonString();
        var second = Client();
        second.Start();
        second.UntilReadyToShoot();
        Assert.Equal(standing, second.Manager.mapModul!.StandingBoard().ToJson().ToJsonString());
        Assert.Equal(0, second.World.Log.ErrorCount);
    }

    /// <summary>Plays out the round's end as a player would: a perfect round's wheel is spun.</summary>
    private static void FinishRound(HeadlessClient player)
    {
        var wheel = Marlow.Game.UI.UIManager.Instance!.mainUI!.turntablePanel!;
        player.Until("the next round", () =>
        {
            if (wheel.GameObject.ActiveSelf && HeadlessClient.WhyNotPressable("Turntable/root/turnBtn") == null) player.Press("Turntable/root/turnBtn");
            return player.Settled && player.ReadyToShoot;
        });
    }
}
