using System.Diagnostics;
using System.Text.Json.Nodes;
using Marlow.Bench;
using Marlow.Server.Game;
using Marlow.Server.Storage;

/// <summary>
/// What the server's count of a round costs: the board dealt from the player's seed, the broken blocks
/// counted on it, the survivors and the next seed kept, on the shipped configuration; beside the bare
/// baseline of the same player's board read from and written back to its column, which every report of a
/// round does anyway. One core, in process, no HTTP or store: the round's own share of a report.
/// </summary>
public static class RoundCheckBench
{
    public static void Run(int rounds)
    {
        var config = GameConfig.Load(GameConfig.DefaultDirectory);
        var player = new PlayerRecord { NewbieLevel = config.NewbieLevelCount + 1, Dollars = 5 * Money.Scale };
        BoardKeeper.FirstSeed(player, 20);
        var checkedUs = Measure(rounds, () =>
        {
            var state = BoardState.Read(player);
            var (board, level) = BoardKeeper.Deal(player, config, state);
            // A shot that breaks the first three blocks dealt, as a good round does.
            var broken = board.Ordered().Take(3).Select(c => (c.Column, c.Row)).ToList();
            BoardKeeper.Count(player, board, level, state, broken);
            BoardKeeper.Describe(player, new JsonObject());
        });
        var bareUs = Measure(rounds, () =>
        {
            var board = BoardKeeper.Kept(player);
            player.BoardJson = board.ToJson().ToJsonString();
        });
        Array.Sort(checkedUs);
        Array.Sort(bareUs);
        var median = Figures.Quantile(checkedUs, 0.5);
        Console.WriteLine($"round count: median {median:F1} µs, p99 {Figures.Quantile(checkedUs, 0.99):F1} µs a round; " +
                          $"bare board read and write: median {Figures.Quantile(bareUs, 0.5):F1} µs");
        Figures.Print("check_round_median_us", median);
        Figures.Print("check_round_p99_us", Figures.Quantile(checkedUs, 0.99));
        Figures.Print("check_bare_median_us", Figures.Quantile(bareUs, 0.5));
        Figures.Print("check_rounds_per_core_second", 1e6 / checkedUs.Average());
        Figures.Print("check_bare_per_core_second", 1e6 / bareUs.Average());
    }

    /// <summary>
    /// The most a forged client can take from the round count: every cell of the board named broken, every
    /// round, the dollars it wins fed back into the deal as the server would. Prints the pay a round.
    /// </summary>
    public static void Forged(int rounds)
    {
        var config = GameConfig.Load(GameConfig.DefaultDirectory);
        var player = new PlayerRecord { NewbieLevel = config.NewbieLevelCount + 1 };
        BoardKeeper.FirstSeed(player, 20);
        var all = Enumerable.Range(1, Marlow.Rules.Boards.FieldGrid.Columns)
            .SelectMany(c => Enumerable.Range(1, Marlow.Rules.Boards.FieldGrid.Rows).Select(r => (c, r))).ToList();
        decimal coins = 0, dollars = 0;
        var perfect = 0;
        for (var i = 0; i < rounds; i++)
        {
            var state = BoardState.Read(player);
            var (board, level) = BoardKeeper.Deal(player, config, state);
            var count = BoardKeeper.Count(player, board, level, state, all);
            coins += count.Coins;
            dollars += count.Dollars;
            player.Dollars += Money.ToMicros(count.Dollars);
            if (count.Perfect) perfect++;
        }
        Console.WriteLine($"forged, every cell named: {coins / rounds:F1} coins and ${dollars / rounds:F4} a round, perfect {100.0 * perfect / rounds:F0} %");
        Figures.Print("forged_coins_per_round", (double)(coins / rounds));
        Figures.Print("forged_dollars_per_round", (double)(dollars / rounds));
    }

    private static double[] Measure(int rounds, Action round)
    {
        for (var i = 0; i < Math.Min(1000, rounds); i++) round(); // the JIT's tiers first
        var times = new double[rounds];
        var watch = new Stopwatch();
        for (var i = 0; i < rounds; i++)
        {
            watch.Restart();
            round();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        return times;
    }
}
