/*
 * Turns the program's arguments into one immutable options record, or into a message saying why
 * they were refused. Parse walks the arguments from left to right and replaces the record with a
 * changed copy for each option, while small checkers convert the values and throw
 * ArgumentException on a bad one, which Parse catches. Rules that span two options are tested once
 * the walk is over. GameRun reads the finished record and settles what an unset option means,
 * taking the default data folder computed here when none was given.
 */
using System.Globalization;

namespace Marlow.Desktop.Cli;

/// <summary>The command line shared by players, tests and benchmarks.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null makes GameRun start the embedded server, unless its settings name a game server. A
    /// given address has passed HttpUrl, so it is absolute and has no slash at the end.
    /// </summary>
    public string? Server { get; init; }
    public string? Analytics { get; init; }
    public string? ServerData { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>--fast-forward: headless frames as long as the loop allows; the physics keeps its fixed step.</summary>
    public bool FastForward { get; init; }
    /// <summary>
    /// Null means no limit; a given number is at least 1, so zero frames cannot be asked for.
    /// </summary>
    public int? Frames { get; init; }
    public int? Rounds { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    /// <summary>
    /// Null leaves the window to its remembered or default size; a given size holds for that run
    /// and is not remembered.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Holds the name that AimStyleNames.Option gives for the style, not the text typed, so an
    /// older name arrives here already translated.
    /// </summary>
    public string? AimStyle { get; init; }
    public string? Tour { get; init; }
    /// <summary>What every house video does (--ads); null: the player decides in a window, videos complete headless.</summary>
    public Native.AdScript? Ads { get; init; }
    /// <summary>
    /// Only a flag: parsing goes on after it, so a wrong option later in the line still gives an
    /// error instead of options.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>--verbose: the debug trace (requests, replies, the rules' notes) on the console and in the log file.</summary>
    public bool Verbose { get; init; }
    public bool Version { get; init; }

    /// <summary>The usage text, with every stop of the tour and what it shows.</summary>
    public static string Usage => UsageHead + TourStops();

    /// <summary>
    /// Built from the same table that TourName checks against, so a stop added there is both listed
    /// and accepted.
    /// </summary>
    private static string TourStops()
    {
        // The leading line break ends the last line of UsageHead, since a raw string has none
        // before its closing quotes.
        var lines = new System.Text.StringBuilder("\nStops of --tour:\n");
        // A name of 5 letters gets 8 spaces of padding and one more; a name longer than 13 is not
        // cut, it only pushes its text to the right.
        foreach (var (name, what) in Marlow.Game.Autoplay.TourStop.Stops)
            lines.Append("  ").Append(name.PadRight(13)).Append(' ').Append(what).Append('\n');
        return lines.ToString();
    }

    /// <summary>
    /// Written by hand, apart from the switch in Parse and the checkers: a new option, aim style or
    /// size default has to be entered here too. The indentation of the closing quotes is stripped
    /// from every line.
    /// </summary>
    private const string UsageHead = """
        Usage: Marlow [options]
          --server URL       the game server's base address (default: start the embedded server)
          --analytics URL    the analytics server's base address (default: the embedded server's)
          --server-data DIR  with --server: the data folder of that server, whose settings file
                             gives the signing key to sign with
          --data-dir DIR     where preferences, local files, the database and logs are kept
                             (default: the user's data folder, e.g. ~/.local/share/marlow)
          --headless         no window and no sound; a simulated clock
          --fast-forward     with --headless: long frames (1/3 s), so everything between shots
                             passes quickly; the physics keeps its fixed step
          --frames N         quit after N frames
          --rounds N         quit after N rounds, once the last pay-out has landed and the server
                             has answered every report
          --seed N           seed of the game's random source, to reproduce a run
          --screenshot FILE  save the last drawn frame as a PNG (window mode)
          --size WxH         the window's size in pixels (default 540x960, or the size last used)
          --report FILE      write a JSON summary of the run at exit
          --autoplay         a bot aims and shoots whenever a round can start
          --aim-style NAME   the aim style: point, pull-back, slide or joystick (as in the
                             settings; the older names Default, Pull, Style3, Style4 still work)
          --tour NAME        bring the game to one stop of the screenshot tour, then quit (use with
                             --screenshot); the stops are listed below
          --ads MODE         what the house videos do: complete (play to the end and pay), close
                             (closed early, no reward) or none (no video ready); default: the
                             player closes them in a window, they complete when headless or
                             with --autoplay
          --verbose          also log the debug trace (requests, replies, the rules' notes) to
                             the console and the log file, with the window and sound libraries'
                             messages; "verbose": "true" in settings.json does the same
          --version          the version of this build
          --help             this text
        """;

    /// <summary>Parses the arguments; a message instead of a result when they are wrong.</summary>
    public static (CommandLine? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Starts with everything unset. When an option is repeated, the last one wins, as each
        // copy overwrites the value before it.
        var o = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. The next
            // argument is taken as it stands, even with a leading dash, which is what lets --seed
            // -5 through.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            // Text that is no number, a number beyond the int range and one below the minimum all
            // end in the same message. --seed passes int.MinValue, so that any int is accepted.
            int IntValue(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'.");
                return n;
            }
            try
            {
                o = a switch
                {
                    "--server" => o with { Server = HttpUrl(Value()) },
                    "--analytics" => o with { Analytics = HttpUrl(Value()) },
                    "--server-data" => o with { ServerData = Value() },
                    "--data-dir" => o with { DataDir = Value() },
                    "--headless" => o with { Headless = true },
                    "--fast-forward" => o with { FastForward = true },
                    "--frames" => o with { Frames = IntValue(1) },
                    "--rounds" => o with { Rounds = IntValue(1) },
                    "--seed" => o with { Seed = IntValue(int.MinValue) },
                    "--screenshot" => o with { Screenshot = Value() },
                    "--size" => o with { WindowSize = Size(Value()) },
                    "--report" => o with { Report = Value() },
                    "--autoplay" => o with { Autoplay = true },
                    "--aim-style" => o with { AimStyle = AimStyleName(Value()) },
                    "--tour" => o with { Tour = TourName(Value()) },
                    "--ads" => o with { Ads = AdMode(Value()) },
                    "--verbose" => o with { Verbose = true },
                    "--help" or "-h" => o with { Help = true },
                    "--version" => o with { Version = true },
                    _ => throw new ArgumentException($"Unknown option '{a}'."),
                };
            }
            catch (ArgumentException e)
            {
                // The message goes to the user as it is, so the checkers throw with the text
                // alone: a parameter name given to ArgumentException would be appended to it.
                return (null, e.Message);
            }
        }
        // Tested after the loop, so the two options may come in either order.
        if (o.FastForward && !o.Headless) return (null, "--fast-forward needs --headless.");
        if (o.ServerData != null && o.Server == null) return (null, "--server-data needs --server URL: the server whose data folder it is.");
        return (o, null);
    }

    private static (int, int) Size(string v)
    {
        // "540x960" gives 540 and 960. "540x" leaves an empty second part that does not parse,
        // "1x2x3" has three parts, and NumberStyles.None refuses signs and spaces.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--size needs WIDTHxHEIGHT in pixels (200 to 8192 each), not '{v}'.");
    }

    private static string AimStyleName(string v) =>
        Marlow.Game.Ball.AimStyleNames.TryParse(v, out var style)
            ? Marlow.Game.Ball.AimStyleNames.Option(style)
            : throw new ArgumentException($"--aim-style needs one of {Marlow.Game.Ball.AimStyleNames.Options}, not '{v}'.");

    private static string TourName(string v) =>
        Marlow.Game.Autoplay.TourStop.Stops.ContainsKey(v)
            ? v
            : throw new ArgumentException($"--tour needs one of {string.Join(", ", Marlow.Game.Autoplay.TourStop.Stops.Keys)}, not '{v}'.");

    /// <summary>
    /// The match is exact, so "Close" is refused. AdScript.Player has no word here: GameRun picks
    /// it when the option is absent, in a window without autoplay.
    /// </summary>
    private static Native.AdScript AdMode(string v) => v switch
    {
        "complete" => Native.AdScript.Complete,
        "close" => Native.AdScript.Close,
        "none" => Native.AdScript.None,
        _ => throw new ArgumentException($"--ads needs complete, close or none, not '{v}'."),
    };

    /// <summary>
    /// The scheme is compared as Uri normalises it, in lower case, but the text returned is the
    /// user's own, less its trailing slashes.
    /// </summary>
    private static string HttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? v.TrimEnd('/')
            : throw new ArgumentException($"'{v}' is not an http or https address.");

    /// <summary>The user's data folder for the game: XDG on Linux, the usual places elsewhere.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Marlow");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Marlow");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty or relative XDG_DATA_HOME is ignored; a relative one would make the folder
        // depend on where the game was started.
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "marlow");
    }
}
