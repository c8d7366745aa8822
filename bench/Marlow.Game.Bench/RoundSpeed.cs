using System.Diagnostics;

namespace Marlow.Bench;

/// <summary>
/// Rounds the autoplay bot plays per second of processor time, from the first round on: the real game
/// logic and physics at 60 frames per simulated second, with the embedded server in the same process.
/// </summary>
public static class RoundSpeed
{
    public static async Task RunAsync(int rounds, float frameSeconds)
    {
        await using var game = await BenchGame.StartAsync(autoplay: true, configDir: BenchConfig.WithBallStock(Path.Combine(Path.GetTempPath(), "marlow-rounds-" + Guid.NewGuid().ToString("N")), 1000));
        game.Host.FrameSeconds = frameSeconds;
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var first = game.Manager.RoundsCompleted;
        var frames = 0;
        if (!game.RunUntil(() => { frames++; return game.Manager.RoundsCompleted - first >= rounds; }, TimeSpan.FromMinutes(10)))
            throw new InvalidOperationException($"only {game.Manager.RoundsCompleted - first} rounds in ten minutes");
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var perCpuSecond = rounds / cpu;
        Console.WriteLine($"{rounds} rounds in {frames} frames, {wall.Elapsed.TotalSeconds:F1} s wall, {cpu:F1} s CPU: {perCpuSecond:F1} rounds per CPU-second, errors logged: {game.World.Log.ErrorCount}");
        Figures.Print("rounds_per_cpu_second", perCpuSecond);
    }
}
