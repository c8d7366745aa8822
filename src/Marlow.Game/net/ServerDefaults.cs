using System.Text.Json.Nodes;

namespace Marlow.Game.Net;

/// <summary>The slices the game uses when a reply leaves them out. Each call makes a fresh copy.</summary>
public static class ServerDefaults
{
    public const int SpecialLevelId = 201;
    public const int DollarcoinBlockType = 7;
    public const double SpecialLevelAward = 0.01;

    // The 5 x 4 special board, row by row, with cell (3,4) left empty.
    private static readonly (int x, int y)[] SpecialLevelPoints =
    [
        (1, 1), (2, 1), (3, 1), (4, 1), (5, 1),
        (1, 2), (2, 2), (3, 2), (4, 2), (5, 2),
        (1, 3), (2, 3), (3, 3), (4, 3), (5, 3),
        (1, 4), (2, 4), (4, 4), (5, 4),
    ];

    /// <summary>The withdraw notice light used when the login reply has none: its gaps, and no withdrawal to tell.</summary>
    public static JsonObject NoticeLight() => new()
    {
        ["min_time"] = 5,
        ["max_time"] = 10,
        ["paid"] = new JsonArray(),
    };

    /// <summary>The special level used when the configuration has none: 19 dollar coins worth 0.01 each.</summary>
    public static JsonObject SpecialLevel()
    {
        var blocks = new JsonArray();
        foreach (var (x, y) in SpecialLevelPoints)
            blocks.Add(new JsonObject
            {
                ["block_type"] = DollarcoinBlockType,
                ["pointx"] = x,
                ["pointy"] = y,
                ["award"] = SpecialLevelAward,
                ["model"] = "dollarcoin",
                ["statistic_type"] = 1,
            });
        return new JsonObject
        {
            ["levels_data"] = new JsonArray(new JsonObject
            {
                ["level_id"] = SpecialLevelId,
                ["pass_condition"] = 1,
                ["datalist"] = blocks,
            }),
        };
    }
}
