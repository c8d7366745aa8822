/*
 * Turns the command-line arguments into one immutable set of run settings. Parse starts from the
 * defaults and replaces the record once per option, so a repeated option keeps its last value. Bad
 * input comes back as an error text with null options, which the program prints with the usage
 * text before it exits with code 2.
 */
using System.Globalization;
using Marlow.Server.Game;

namespace Marlow.Sim;

/// <summary>The simulator's command line.</summary>
public sealed record SimOptions
{
    /// <summary>
    /// Also sets each player's frame budget: 200 rounds allow 2000 * 200 + 10,000 = 410,000 frames.
    /// </summary>
    public int Rounds { get; init; } = 200;
    public int Games { get; init; } = 8;
    public int Seed { get; init; } = 1;
    public string ConfigDir { get; init; } = GameConfig.DefaultDirectory;
    public string JsonPath { get; init; } = "sim-report.json";
    /// <summary>Where to keep each game's data folder (logs, outbox, run report); null: a temporary folder, removed afterwards.</summary>
    public string? KeepDir { get; init; }
    public bool FastForward { get; init; } = true;
    public bool Help { get; init; }

    public const string Usage = """
        Usage: dotnet run --project tools/Marlow.Sim -- [options]
          --rounds N        rounds each simulated player plays (default 200)
          --games N         simulated players, one after another, each a new guest (default 8)
          --config DIR      the server's game configuration to try (default: the shipped Data folder)
          --seed N          seed of the first player; player i plays with seed N + i (default 1)
          --json FILE       where the JSON report goes (default sim-report.json)
          --keep DIR        keep each player's data folder (log, outbox, run report) under DIR
          --real-time       play at 60 frames a second instead of fast-forward (slower; same game)
          --help            this text
        """;

    public static (SimOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new SimOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: in "--games
            // 3", i goes from 0 to 1 here and the loop goes on at 2. The next argument is taken
            // even if it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            int Count(int min)
            {
                var v = Value();
                // Text that is no number, or one beyond the int range, fails like one below the
                // minimum.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
                    ? n
                    : throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'.");
            }
            try
            {
                o = a switch
                {
                    "--rounds" => o with { Rounds = Count(1) },
                    "--games" => o with { Games = Count(1) },
                    "--seed" => o with { Seed = Count(int.MinValue) },
                    "--config" => o with { ConfigDir = Folder(Value()) },
                    "--json" => o with { JsonPath = Value() },
                    "--keep" => o with { KeepDir = Value() },
                    "--real-time" => o with { FastForward = false },
                    "--help" or "-h" => o with { Help = true },
                    _ => throw new ArgumentException($"Unknown option '{a}'."),
                };
            }
            catch (ArgumentException e)
            {
                // The first bad argument ends parsing, even after --help.
                return (null, e.Message);
            }
        }
        return (o, null);
    }

    /// <summary>
    /// Runs inside Parse's try, so a missing folder becomes an ordinary option error. The default
    /// folder is not checked here.
    /// </summary>
    private static string Folder(string v) =>
        Directory.Exists(v) ? Path.GetFullPath(v) : throw new ArgumentException($"--config: no folder '{v}'.");
}
