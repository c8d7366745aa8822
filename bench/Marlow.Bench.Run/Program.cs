// Runs the macro benchmarks, each program in a process of its own, and prints every figure beside its
// target and whether it is met. Started by bench/run, which builds everything in Release first and gives
// it a display (Xvfb) for the window figures.
//   bench/run [--quick] [--only frame,render,startup,shot,sim,server,memory,flat] [--pg CONNECTION]
using System.Globalization;
using Marlow.Bench;

var quick = args.Contains("--quick");
string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
var only = Option("--only")?.Split(',').ToHashSet();
var pg = Option("--pg") ?? Environment.GetEnvironmentVariable("MARLOW_TEST_PG");
Child.Root = Option("--root") ?? Directory.GetCurrentDirectory();
File.WriteAllText(Child.LogFile, "");
bool Wants(string part) => only == null || only.Contains(part);

var table = new Table();
void Section(string name, Action run)
{
    if (!Wants(name)) return;
    Console.Error.WriteLine($"-- {name} ...");
    try { run(); }
    catch (Exception e)
    {
        table.Failed(name, e.Message);
        Console.Error.WriteLine($"   {name} failed: {e.Message}");
    }
}
var minutes = TimeSpan.FromMinutes(10);

Section("frame", () =>
{
    var f = Child.Run("bench/Marlow.Game.Bench", "frames " + (quick ? 1500 : 5000), minutes);
    table.AtMost("game logic a frame, median (full board, ball running)", f["frame_median_ms"], 0.25, "ms");
    table.AtMost("game logic a frame, 99th percentile", f["frame_p99_ms"], 1.0, "ms");
    table.AtMost("bytes allocated a frame, steady state (median frame)", f["frame_alloc_median_bytes"], 1024, "B");
    table.Info("bytes allocated a frame, mean (hits, pop-ups and replies included)", f["frame_alloc_mean_bytes"], "B");
});

Section("render", () =>
{
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("no DISPLAY (bench/run starts Xvfb through xvfb-run when it is installed)");
    var frames = quick ? 300 : 600;
    Dictionary<string, double>? small = null;
    foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
    {
        // The game and the fair bare loop in turn, each pair under the same load, until the ratios settle.
        var time = new List<double>();
        var cpu = new List<double>();
        var loads = new List<double>();
        Dictionary<string, double> game = new(), fair = new();
        var size = $"{w} {h}";
        Repeats.UntilSettled(quick, () =>
        {
            loads.Add(Load.Now());
            game = Child.Run("bench/Marlow.Render.Bench", $"game {frames} {size}", minutes);
            var asked = string.Join(' ', new[] { "render_meshes", "render_draws", "render_triangles", "render_blended", "render_images", "render_texts", "render_glyphs", "render_samples" }
                .Select(k => ((long)game[k]).ToString(CultureInfo.InvariantCulture)));
            fair = Child.Run("bench/Marlow.Render.Bench", $"fair {asked} {frames} {size}", minutes);
            time.Add(game["render_game_median_ms"] / fair["render_fair_median_ms"]);
            cpu.Add(game["render_game_cpu_ms"] / fair["render_fair_cpu_ms"]);
            return (time[^1], cpu[^1]);
        });
        small ??= game;
        var at = $"{w} x {h}";
        table.Info($"window frame, full board, {at}, 4x MSAA ({game["render_draws"]:F0} draws, {game["render_blended"]:F0} blended, {game["render_triangles"]:N0} triangles, {game["render_samples"] / 1e6:F1} M samples), median", game["render_game_median_ms"], "ms");
        table.Info($"fair bare loop asking as much, {at} (samples {fair["render_fair_samples_ratio"]:F2}x the game's), median", fair["render_fair_median_ms"], "ms");
        table.AtMost($"window frame over the fair bare loop's, {at} ({time.Count} runs, load {Repeats.Span(loads)})", Figures.Median(time), 1.1, "x");
        table.AtMost($"CPU a frame over the fair bare loop's, {at}", Figures.Median(cpu), 1.1, "x");
        table.Info($"CPU a frame, window, {at} (all threads, the GL rasteriser's included)", game["render_game_cpu_ms"], "ms");
        table.Info($"CPU a frame, fair bare loop, {at}", fair["render_fair_cpu_ms"], "ms");
        if (h == 1920)
        {
            table.Info($"window, peak resident, {at} (game)", Mb(game["render_game_peak_mib"]), "MB");
            table.Info($"window, peak resident, {at} (fair bare loop)", Mb(fair["render_fair_peak_mib"]), "MB");
            table.AtMost($"window's peak resident over the fair bare loop's, {at}", game["render_game_peak_mib"] / fair["render_fair_peak_mib"], 1.2, "x");
            table.Info("window, managed heap after its frames (game)", Mb(game["render_game_heap_mib"]), "MB");
        }
    }
    // For information: the older bare loop (lit-less cubes and texts, about a fifth of the game's samples) and the same through the game's shader.
    var counts = string.Join(' ', new[] { "render_meshes", "render_texts", "render_glyphs" }.Select(k => ((long)small![k]).ToString(CultureInfo.InvariantCulture)));
    var bare = Child.Run("bench/Marlow.Render.Bench", $"bare {counts} {frames}", minutes);
    var lit = Child.Run("bench/Marlow.Render.Bench", $"bare-lit {counts} {frames}", minutes);
    table.Info("draw-light bare loop (cubes and texts), 540 x 960, median", bare["render_bare_median_ms"], "ms");
    table.Info("the same through the game's mesh shader, median", lit["render_bare_lit_median_ms"], "ms");
});

Section("startup", () =>
{
    var runs = quick ? 3 : 7;
    var game = new List<double>();
    var server = new List<double>();
    var bare = new List<double>();
    var serverLoads = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        serverLoads.Add(Load.Now());
        game.Add(Child.Run("bench/Marlow.Game.Bench", "startup", minutes)["startup_ms"]);
        server.Add(Child.Run("bench/Marlow.Game.Bench", "server", minutes)["server_start_ms"]);
        bare.Add(Child.Run("bench/Marlow.Game.Bench", "bare-server", minutes)["bare_server_ms"]);
    }
    var g = Figures.Median(game);
    var b = Figures.Median(bare);
    table.AtMost("start-up: process start to the first round, embedded server (median)", g / 1000, 1.5, "s");
    table.Info("bare minimal API: process start to its first answer (median)", b, "ms");
    table.AtMost("start-up over the bare server's", g / b, 4.0, "x");
    table.Info("server alone: process start to its first answer (readiness, a fresh database; median)", Figures.Median(server), "ms");
    table.AtMost($"server's first answer over the bare server's (load {Repeats.Span(serverLoads)})", Figures.Median(server) / b, 1.5, "x");
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("no DISPLAY for the window's first frame");
    // The desktop program on a fresh data folder to its first frame, and a bare raylib window to its own, in turn.
    var window = new List<double>();
    var bareWindow = new List<double>();
    var loads = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        loads.Add(Load.Now());
        window.Add(FirstFrame.Game());
        bareWindow.Add(Child.Run("bench/Marlow.Render.Bench", "bare-window", minutes)["bare_window_first_frame_ms"]);
    }
    table.Info("window: process start to its first frame, embedded server starting (median)", Figures.Median(window), "ms");
    table.Info("bare raylib window: process start to its first frame (median)", Figures.Median(bareWindow), "ms");
    table.AtMost($"window's first frame over the bare window's (load {Figures.Median(loads):F1})", Figures.Median(window) / Figures.Median(bareWindow), 1.5, "x");
});

Section("shot", () =>
{
    // One shot played by the field's rules on full boards, on one core, beside a bare physics world doing the same steps.
    var f = Child.Run("bench/Marlow.Rules.Bench", quick ? "500" : "3000", minutes);
    table.AtMost($"shot replay on a full board, median ({f["shot_steps_mean"]:F0} steps a shot)", f["shot_replay_median_ms"], 5.0, "ms");
    table.AtMost("shot replay on a full board, 99th percentile", f["shot_replay_p99_ms"], 20.0, "ms");
    table.Info("bare physics world, same bodies and steps, median", f["shot_bare_median_ms"], "ms");
    table.Info("bare physics world, same bodies and steps, 99th percentile", f["shot_bare_p99_ms"], "ms");
});

Section("sim", () =>
{
    // The simulator in tools/ plays fast-forward (the presentation's waits skipped); without it, the
    // headless game at 60 frames a simulated second stands in.
    if (Child.IsBuilt("tools/Marlow.Sim"))
    {
        // Processor time per round swings with what the machine's other programs do (cores that share
        // their caches and execution units with busy neighbours), so the median of a few runs is taken.
        var runs = new List<double>();
        for (var i = 0; i < (quick ? 1 : 3); i++)
        {
            var json = Path.Combine(Path.GetTempPath(), $"marlow-sim-{Guid.NewGuid():N}.json");
            Child.Run("tools/Marlow.Sim", $"--rounds {(quick ? 50 : 200)} --games 2 --json \"{json}\"", minutes);
            runs.Add(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["rounds_per_cpu_second"]!.GetValue<double>());
            File.Delete(json);
        }
        table.AtLeast($"simulated rounds a second per core (tools/Marlow.Sim, fast-forward, median of {runs.Count})", Figures.Median(runs), 50, "/s");
        // One player's hundred rounds: the runtime's start-up (the JIT) weighs on it as on a short run.
        var one = new List<double>();
        var loads = new List<double>();
        for (var i = 0; i < (quick ? 1 : 3); i++)
        {
            loads.Add(Load.Now());
            var json = Path.Combine(Path.GetTempPath(), $"marlow-sim-{Guid.NewGuid():N}.json");
            Child.Run("tools/Marlow.Sim", $"--rounds 100 --games 1 --json \"{json}\"", minutes);
            one.Add(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["rounds_per_cpu_second"]!.GetValue<double>());
            File.Delete(json);
        }
        table.AtLeast($"simulator, one player, 100 rounds, rounds a CPU-second (median of {one.Count}, load {Repeats.Span(loads)})", Figures.Median(one), 50, "/s");
    }
    // Beside it, the same game with every wait of the presentation played out frame by frame.
    var f = Child.Run("bench/Marlow.Game.Bench", "rounds " + (quick ? 20 : 60), minutes);
    var paced = "rounds a second per core, headless game at 60 frames a simulated second (waits played out)";
    if (Child.IsBuilt("tools/Marlow.Sim")) table.Info(paced, f["rounds_per_cpu_second"], "/s");
    else table.AtLeast(paced, f["rounds_per_cpu_second"], 50, "/s");
});

Section("server", () =>
{
    var seconds = quick ? 2 : 5;
    // The whole load program in repeats, each measuring the stores beside their fair baselines under the same load.
    var runs = new List<Dictionary<string, double>>();
    var loads = new List<double>();
    var stores = pg != null ? new[] { "sqlite", "postgres" } : new[] { "sqlite" };
    Repeats.UntilSettled(quick, () =>
    {
        loads.Add(Load.Now());
        runs.Add(Child.Run("bench/Marlow.Server.Bench", $"load {seconds}" + (pg != null ? $" \"{pg}\"" : ""), minutes));
        var f = runs[^1];
        return (f["server_sqlite_rps_64"] / f["server_durable_sqlite_rps_64"], pg != null ? f["server_postgres_rps_64"] / f["server_durable_postgres_rps_64"] : 1);
    });
    double M(string key) => Figures.Median(runs.Select(r => r[key]));
    var load = Repeats.Span(loads);
    foreach (var store in stores)
    {
        var name = store == "sqlite" ? "SQLite" : "PostgreSQL";
        foreach (var n in new[] { 1, 16, 64 })
        {
            table.Info($"signed reports, {name}, {n} clients (p99 {M($"server_{store}_p99_{n}"):F1} ms)", M($"server_{store}_rps_{n}"), "/s");
            table.Info($"bare durable endpoint, {name}, {n} clients (p99 {M($"server_durable_{store}_p99_{n}"):F1} ms)", M($"server_durable_{store}_rps_{n}"), "/s");
            var ratios = runs.Select(r => r[$"server_{store}_rps_{n}"] / r[$"server_durable_{store}_rps_{n}"]);
            table.AtLeast($"{name} reports over the bare durable endpoint, {n} clients ({runs.Count} runs, load {load})", Figures.Median(ratios), 0.8, "x");
        }
        if (store == "postgres")
        {
            // The client runs in the same process for both, so the server's share is the difference's.
            var cpu = runs.Select(r => r["server_postgres_cpu_us_64"] / r["server_durable_postgres_cpu_us_64"]);
            table.Info("CPU a report, PostgreSQL, 64 clients (client and server)", M("server_postgres_cpu_us_64"), "µs");
            table.Info("CPU a request, bare durable endpoint on PostgreSQL, 64 clients", M("server_durable_postgres_cpu_us_64"), "µs");
            table.AtMost("CPU a report over the bare durable endpoint's, PostgreSQL, 64 clients", Figures.Median(cpu), 1.5, "x");
            table.Info($"signed reports, PostgreSQL, 64 clients, a pool of 64 connections (p99 {M("server_postgres_pool64_p99_64"):F1} ms)", M("server_postgres_pool64_rps_64"), "/s");
        }
    }
    table.AtMost("99th-percentile latency, SQLite, 64 clients", M("server_sqlite_p99_64"), 10, "ms");
    foreach (var n in new[] { 1, 16, 64 })
        table.Info($"plain minimal-API POST writing nothing, {n} clients", M($"server_plain_rps_{n}"), "/s");
    // The SQLite store alone, without HTTP: what its one writer carries, the ceiling of the SQLite rows above.
    var storeOnly = Child.Run("bench/Marlow.Server.Bench", $"store {seconds}", minutes);
    foreach (var n in new[] { 1, 64 })
        table.Info($"SQLite store alone (no HTTP), reports applied, {n} callers", storeOnly[$"store_sqlite_rps_{n}"], "/s");
    // The server's check of each round on the board it dealt (deal, replay of the shot, count, keep), one core,
    // beside the bare read and write of the board that a round's report does anyway.
    var check = Child.Run("bench/Marlow.Server.Bench", quick ? "check 5000" : "check 20000", minutes);
    table.Info($"CPU a round replayed and counted on the server's board, median (bare board read and write {check["check_bare_median_us"]:F0} µs)", check["check_round_median_us"], "µs");
    table.AtMost("CPU a round replayed and counted on the server's board, 99th percentile", check["check_round_p99_us"] / 1000, 20, "ms");
    table.Info($"CPU of the shot's replay alone, median (99th percentile {check["check_replay_p99_us"]:F0} µs)", check["check_replay_median_us"], "µs");
    table.Info($"rounds checked a second on one core (bare board read and write {check["check_bare_per_core_second"]:F0}/s)", check["check_rounds_per_core_second"], "/s");
    // Honest round reports a second over HTTP with the replay, over the same endpoint with the replay skipped.
    var verified = Child.Run("bench/Marlow.Server.Bench", $"verified {seconds}" + (pg != null ? $" \"{pg}\"" : ""), minutes);
    foreach (var store in stores)
    {
        var name = store == "sqlite" ? "SQLite" : "PostgreSQL";
        table.AtLeast($"round reports replayed over the replay skipped, {name}, 16 clients ({verified[$"verified_{store}_rps"]:F0} against {verified[$"unverified_{store}_rps"]:F0}/s)",
            verified[$"verified_{store}_rps"] / verified[$"unverified_{store}_rps"], 0.5, "x");
    }
    // A forged client holding the key against the best honest aim (as many aims tried, at the game's quickest pace)
    // and the bot-like aim (at the autoplay bot's pace), an hour of the server's clock each, over HTTP.
    var earned = Child.Run("bench/Marlow.Server.Bench", $"forged {(quick ? 20 : 60)} 120" + (pg != null ? $" \"{pg}\"" : ""), minutes);
    foreach (var store in stores)
    {
        var name = store == "sqlite" ? "SQLite" : "PostgreSQL";
        double Most(string what) => Math.Max(earned[$"earn_{store}_forged_{what}_hour"], earned[$"earn_{store}_aim_{what}_hour"]);
        table.Info($"bot-like aim, {name}: coins an hour (dollars {earned[$"earn_{store}_bot_dollars_hour"]:F2})", earned[$"earn_{store}_bot_coins_hour"], "");
        table.Info($"best honest aim, {name}: coins an hour (dollars {earned[$"earn_{store}_best_dollars_hour"]:F2})", earned[$"earn_{store}_best_coins_hour"], "");
        table.AtMost($"forged client's coins an hour over the best honest aim's, {name}", Most("coins") / earned[$"earn_{store}_best_coins_hour"], 1.5, "x");
        table.AtMost($"forged client's dollars an hour over the best honest aim's, {name}", Most("dollars") / earned[$"earn_{store}_best_dollars_hour"], 1.5, "x");
        table.AtMost($"forged client's coins an hour over the bot-like aim's, {name}", Most("coins") / earned[$"earn_{store}_bot_coins_hour"], 1.5, "x");
        table.AtMost($"forged client's dollars an hour over the bot-like aim's, {name}", Most("dollars") / earned[$"earn_{store}_bot_dollars_hour"], 1.5, "x");
    }
    if (pg == null) table.Failed("PostgreSQL", "no connection: give --pg CONNECTION or MARLOW_TEST_PG");
});

Section("memory", () =>
{
    var rounds = quick ? 100 : 500;
    var (client, server, played, seconds) = MemoryRun.Run(rounds, window: false, TimeSpan.FromMinutes(20));
    table.AtMost($"game, headless, peak resident after {played} rounds ({seconds:F0} s)", Mb(client), 200, "MB");
    table.AtMost($"server, peak resident after {played} rounds", Mb(server), 120, "MB");
    if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        var window = TimeSpan.FromSeconds(quick ? 30 : 120);
        var (w, _, wPlayed, _) = MemoryRun.Run(int.MaxValue, window: true, window);
        table.AtMost($"game in its window, peak resident over {window.TotalSeconds:F0} s ({wPlayed} rounds)", Mb(w), 200, "MB");
    }
});

Section("flat", () =>
{
    // Memory over a long run: the mean resident set over the first window of rounds after the warm-up
    // against the last window's; a list that grows with play shows as a rise.
    // The first thousand rounds are the warm-up (the JIT's tiers, the heap's and the database's caches).
    var rounds = quick ? 2_000 : 10_000;
    const int warmUp = 1_000;
    var window = quick ? 400 : 1_000;
    foreach (var simulator in new[] { false, true })
    {
        var (first, last, played, seconds) = MemoryRun.Flat(simulator, rounds, warmUp, window, TimeSpan.FromMinutes(quick ? 10 : 40));
        var who = simulator ? "simulator" : "headless game";
        table.Info($"{who}, mean resident over rounds {warmUp:N0}-{warmUp + window:N0} ({played:N0} rounds in {seconds:F0} s)", Mb(first), "MB");
        table.Info($"{who}, mean resident over the last {window:N0} rounds", Mb(last), "MB");
        table.AtMost($"{who}: last {window:N0} rounds' resident over the first {window:N0}'s after warm-up, less one", (last / first - 1) * 100, 2, "%");
    }
});

table.Print();
Console.WriteLine($"(each program's whole output: {Child.LogFile})");
return table.AllMet ? 0 : 1;

static double Mb(double mib) => mib * 1024 * 1024 / 1e6;
