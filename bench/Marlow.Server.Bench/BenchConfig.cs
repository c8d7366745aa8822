using System.Text.Json.Nodes;

/// <summary>The shipped configuration with a ball stock big enough for a bench: the server refuses rounds without a ball.</summary>
public static class BenchConfig
{
    public static string WithBallStock(string dir, int balls)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        foreach (var f in Directory.GetFiles(Marlow.Server.Game.GameConfig.DefaultDirectory, "*.json")) File.Copy(f, Path.Combine(config, Path.GetFileName(f)));
        var gameFile = Path.Combine(config, "game.json");
        var gameJson = JsonNode.Parse(File.ReadAllText(gameFile))!;
        gameJson["physical_strength"]!["max_physical_strength"] = balls;
        File.WriteAllText(gameFile, gameJson.ToJsonString());
        return config;
    }
}
