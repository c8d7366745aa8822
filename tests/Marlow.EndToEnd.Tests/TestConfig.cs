using System.Text.Json.Nodes;
using Marlow.Server.Game;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// A copy of the server's shipped game configuration in a folder of its own, with the changes a test
/// makes to its files: a bigger ball stock, a board of one block, a slot table of blanks.
/// </summary>
public sealed class TestConfig
{
    /// <param name="from">The files to start from: the shipped ones by default.</param>
    public TestConfig(string dir, string? from = null)
    {
        Dir = Directory.CreateDirectory(dir).FullName;
        foreach (var f in Directory.GetFiles(from ?? GameConfig.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)), overwrite: true);
    }

    public string Dir { get; }

    /// <summary>Changes one file: the edit gets its parsed JSON and may change it in place or return a replacement.</summary>
    public TestConfig Edit(string file, Func<JsonNode, JsonNode?> edit)
    {
        var path = Path.Combine(Dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        File.WriteAllText(path, (edit(node) ?? node).ToJsonString());
        return this;
    }

    public TestConfig Edit(string file, Action<JsonNode> edit) => Edit(file, n =>
    {
        edit(n);
        return null;
    });

    public TestConfig BallStock(int balls) => Edit(GameConfig.GameFile, g => { g["physical_strength"]!["max_physical_strength"] = balls; });

    /// <summary>
    /// The balls a video gives. As many as the stock holds leave the stock no mark at which the video is
    /// offered before it is empty, for a scripted run that plays on without answering it.
    /// </summary>
    public TestConfig VideoBalls(int balls) => Edit(GameConfig.GameFile, g => { g["physical_strength"]!["recovery_num"] = balls; });

    /// <summary>The newbie levels' rounds take balls like any other (or not, as shipped).</summary>
    public TestConfig LessonsFree(bool free) => Edit(GameConfig.GameFile, g => { g["newbie_rounds_free"] = free ? 1 : 0; });

    /// <summary>The cell straight ahead of the ball, in the middle of the grid.</summary>
    public const int Column = 3, Row = 3;
    public const double CoinAward = 20;

    /// <summary>
    /// Three newbie levels alike, each passed by breaking one block: coin blocks worth 20 on the given
    /// cells (column, row), by default the one straight ahead, so that a straight shot is a perfect round.
    /// </summary>
    public TestConfig NewbieLevels(params (int Column, int Row)[] coins)
    {
        if (coins.Length == 0) coins = [(Column, Row)];
        return Edit(GameConfig.NewbieFile, n =>
        {
            var levels = new JsonArray();
            for (var id = 1; id <= 3; id++)
            {
                var blocks = new JsonArray();
                foreach (var (column, row) in coins)
                    blocks.Add(new JsonObject
                    {
                        ["block_type"] = 1, ["pointx"] = column, ["pointy"] = row, ["award"] = CoinAward, ["model"] = "coin", ["statistic_type"] = 1,
                    });
                levels.Add(new JsonObject { ["level_id"] = id, ["pass_condition"] = 1, ["datalist"] = blocks });
            }
            n["levels_data"] = levels;
        });
    }

    /// <summary>The player's keys at the start, and the slot machine's fixed first prizes taken away so every spin draws from the tables.</summary>
    public TestConfig Keys(int atStart) => Edit(GameConfig.GameFile, g =>
    {
        g["start"]!["slots_key"] = atStart;
        g["fixed_rewards"]!["slot_data"] = new JsonArray();
    });

    /// <summary>Every row of a slot table ("slots" or "oncemoreslots") in every money band becomes the one prize.</summary>
    public TestConfig SlotTable(string table, int rewardType, double value) => Edit(GameConfig.SlotsFile, s =>
    {
        foreach (var row in s[table]!.AsArray())
        {
            row!["reward_type"] = rewardType;
            row["reward_value"] = value;
        }
    });
}
