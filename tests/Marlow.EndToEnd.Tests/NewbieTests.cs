using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Autoplay;

namespace Marlow.EndToEnd.Tests;

// The three levels may take three tries each: more launches than a new player's stock, which is not what this is about.
public sealed class NewbieTests() : ServerAndClient("NewKeyNewKeyNewKeyNewKeyNewKey12")
{
    protected override void Configure(TestConfig config) => config.BallStock(50);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private const string PassReply = "requestUrl:" + nameof(RequestUrl.newbieLevelPass) + "  data:";

    private HeadlessClient Start()
    {
        var client = Client();
        client.Connect();
        Assert.True(client.RunUntil(() => client.GameStarted && client.Manager.mapModul!.BoardsPrepared > 0, Patience), "the game did not start");
        return client;
    }

    /// <summary>The levels the server said the player is on, one per pass it recorded, in order.</summary>
    private static List<int> RecordedPasses(HeadlessClient c) => c.Log
        .Select(l => l.line)
        .Where(l => l.Contains(PassReply, StringComparison.Ordinal))
        .Select(l => (int)JsonNode.Parse(l[(l.IndexOf(PassReply, StringComparison.Ordinal) + PassReply.Length)..].Replace("</color>", ""))!["current_level"]!)
        .ToList();

    private static Vector2[] Board(HeadlessClient c) =>
        c.Manager.mapModul!.fullNodes.Select(n => n.nodePoint).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();

    /// <summary>The cells of the level with the id, as the server's newbie data lists them.</summary>
    private static Vector2[] LevelCells(HeadlessClient c, int id)
    {
        var level = c.Manager.mapModul!.NewbieSystem!.OriginData!["levels_data"]!.AsArray().First(l => (int)l!["level_id"]! == id)!;
        return level["datalist"]!.AsArray().Select(b => new Vector2((float)b!["pointx"]!, (float)b["pointy"]!))
            .OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
    }

    [Fact]
    public void A_new_player_plays_the_newbie_levels_through_to_a_generated_board_and_a_restart_goes_on_where_the_server_left_off()
    {
        LaunchOptions.Autoplay = true;
        GameRandom.Seed(5);
        var first = Start();
        var newbie = first.Manager.mapModul!.NewbieSystem!;
        Assert.Equal(1, newbie.CurrentLevel);
        Assert.Equal(3, newbie.LeftLevelsCount);
        Assert.Equal(LevelCells(first, 1), Board(first));

        // The bot plays until the server has recorded the first pass, and stops between rounds.
        Assert.True(first.RunUntil(() => RecordedPasses(first).Count == 1 && first.Manager.GameState == GameState.Pre, Patience),
            "the first level was not passed");
        Assert.Equal(new[] { 2 }, RecordedPasses(first));
        Assert.Equal(0, first.World.Log.ErrorCount);

        // A restart starts at the level the server reports, and plays on to the first generated board.
        var second = Start();
        var again = second.Manager.mapModul!.NewbieSystem!;
        Assert.Equal(2, again.CurrentLevel);
        Assert.Equal(2, again.LeftLevelsCount);
        Assert.True(second.Manager.mapModul.IsNewbieLevel());
        Assert.Equal(LevelCells(second, 2), Board(second));
        Assert.True(second.RunUntil(() => again.LeftLevelsCount == 0 && !second.Manager.mapModul.IsNewbieLevel(), Patience),
            $"the newbie levels were not played through (on level {again.CurrentLevel}, {again.LeftLevelsCount} left)");
        Assert.True(second.RunUntil(() => RecordedPasses(second).Count == 2, Patience), "the server did not answer the last pass");
        Assert.Equal(new[] { 3, 4 }, RecordedPasses(second));
        Assert.NotEmpty(second.Manager.mapModul.fullNodes);
        Assert.Equal(0, second.World.Log.ErrorCount);

        // The server has all three passes: the next start has no newbie level left.
        Assert.True(second.RunUntil(() => second.Manager.GameState == GameState.Pre, Patience));
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        LaunchOptions.Autoplay = false;
        var third = Start();
        Assert.False(third.Manager.mapModul!.NewbieSystem!.HasNewbieLevel());
        Assert.False(third.Manager.mapModul.IsNewbieLevel());
        Assert.NotEmpty(third.Manager.mapModul.fullNodes);
    }
}
