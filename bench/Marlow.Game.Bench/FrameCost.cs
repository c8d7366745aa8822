using System.Diagnostics;
using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Bench;

/// <summary>
/// The headless game logic per frame with every cell of the grid holding a block and the ball running
/// through them: each frame timed alone, and the bytes it allocated on the game's thread (the embedded
/// server's threads are not counted). The median frame is the steady state: most frames meet no event.
/// </summary>
public static class FrameCost
{
    private const int WarmUpFrames = 600;

    public static async Task RunAsync(int frames)
    {
        await using var game = await BenchGame.StartAsync();
        game.FillBoard();
        game.Launch();
        var standing = game.Map.fullNodes.Count;
        for (var i = 0; i < WarmUpFrames; i++)
        {
            game.KeepRunning();
            game.Step();
        }

        var times = new double[frames];
        var bytes = new double[frames];
        var moving = 0;
        var gcBefore = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            game.KeepRunning();
            HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            game.Host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (game.Ball.Rigidbody.Velocity.LengthSquared() > 0.01f) moving++;
        }
        var meanBytes = bytes.Average();
        var meanMs = times.Average();
        Array.Sort(times);
        Array.Sort(bytes);
        Console.WriteLine($"blocks standing: {standing}, frames: {frames}, ball moving in {moving}, errors logged: {game.World.Log.ErrorCount}");
        Console.WriteLine($"frame ms: median {Figures.Quantile(times, 0.5):F3}, p99 {Figures.Quantile(times, 0.99):F3}, mean {meanMs:F3}, max {times[^1]:F3}");
        Console.WriteLine($"allocated a frame: median {Figures.Quantile(bytes, 0.5):F0} B, mean {meanBytes:F0} B, gen-0 collections: {GC.CollectionCount(0) - gcBefore}");
        if (moving < frames * 9 / 10) throw new InvalidOperationException($"the ball ran in only {moving} of {frames} frames");
        Figures.Print("frame_median_ms", Figures.Quantile(times, 0.5));
        Figures.Print("frame_p99_ms", Figures.Quantile(times, 0.99));
        Figures.Print("frame_alloc_median_bytes", Figures.Quantile(bytes, 0.5));
        Figures.Print("frame_alloc_mean_bytes", meanBytes);
        Figures.Print("frame_blocks", standing);
    }
}
