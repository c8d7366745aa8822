// Frame-time and allocation figures of the headless game: the autoplay bot plays on generated boards
// against the embedded server, and the frames after start-up are timed.
// Usage: dotnet run -c Release --project bench/Marlow.Game.Bench -- [frames] [seed]
using System.Diagnostics;
using System.Globalization;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Server.Hosting;

var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6000;
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
var dir = Directory.CreateTempSubdirectory("marlow-game-bench-").FullName;
try
{
    await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = Path.Combine(dir, "server") });
    var world = World.Reset();
    world.Application.PersistentDataPath = dir;
    world.Preferences = new PreferenceStore(Path.Combine(dir, "prefs.json"), world.Log);
    ClientSettings.Load(dir, _ => null).WithOverrides(server.GameBaseUrl, server.AnalyticsBaseUrl, server.SigningKey).Apply();
    GameRandom.Seed(seed);
    LaunchOptions.Autoplay = true;
    MarlowGame.Boot(world);
    var host = new HeadlessHost(world);

    var startup = Stopwatch.StartNew();
    while (GameManager.Instance?.MainBall == null && startup.Elapsed < TimeSpan.FromSeconds(30))
    {
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        host.Step();
    }
    Console.WriteLine($"start-up chain: {startup.Elapsed.TotalMilliseconds:F0} ms, {Time.FrameCount} frames");

    var times = new double[frames];
    var watch = new Stopwatch();
    var allocatedBefore = GC.GetTotalAllocatedBytes(true);
    var gcBefore = GC.CollectionCount(0);
    for (var i = 0; i < frames; i++)
    {
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        watch.Restart();
        host.Step();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    var allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
    Array.Sort(times);
    Console.WriteLine($"frames: {frames}, rounds: {GameManager.Instance?.RoundsCompleted ?? 0}, errors logged: {world.Log.ErrorCount}");
    Console.WriteLine($"frame ms: mean {times.Average():F3}, p50 {times[frames / 2]:F3}, p99 {times[(int)(frames * 0.99)]:F3}, max {times[^1]:F3}");
    Console.WriteLine($"allocated: {allocated / (double)frames / 1024:F1} KiB a frame, gen-0 collections: {GC.CollectionCount(0) - gcBefore}");
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
