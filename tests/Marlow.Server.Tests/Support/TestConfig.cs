using System.Text.Json.Nodes;

namespace Marlow.Server.Tests.Support;

/// <summary>Copies of the shipped configuration changed for one kind of test.</summary>
public static class TestConfig
{
    /// <summary>
    /// The rule tests' configuration (or the copy in <paramref name="dir"/>) with a stock of a thousand balls,
    /// for tests that play many rounds at once and are not about the stock.
    /// </summary>
    public static string ManyBalls(string? dir = null)
    {
        dir ??= RulesConfig.Copy();
        var file = Path.Combine(dir, "game.json");
        var game = JsonNode.Parse(File.ReadAllText(file))!;
        game["physical_strength"]!["max_physical_strength"] = 1000;
        File.WriteAllText(file, game.ToJsonString());
        return dir;
    }

    /// <summary>The rule tests' configuration with newbie rounds free of balls, as the shipped one has them.</summary>
    public static string FreeLessons()
    {
        var dir = RulesConfig.Copy();
        var file = Path.Combine(dir, "game.json");
        var game = JsonNode.Parse(File.ReadAllText(file))!;
        game["newbie_rounds_free"] = 1;
        File.WriteAllText(file, game.ToJsonString());
        return dir;
    }
}
