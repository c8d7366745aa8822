using System.Diagnostics;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>A server process killed in the middle of a stream of reports keeps every report it acknowledged.</summary>
public class DurabilityTests
{
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, string baseUrl)
        {
            _process = process;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        public static async Task<ServerProcess> StartAsync(string store, string dataDir, string schema, string configDir)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Marlow.Server.dll");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["MARLOW_SIGNING_KEY"] = RunningServer.Key;
            info.Environment["MARLOW_TOKEN_SECRET"] = "test-token-secret-0123456789";
            info.Environment["MARLOW_CONFIG_DIR"] = configDir;
            if (store == Stores.Postgres)
            {
                info.Environment["MARLOW_POSTGRES"] = Stores.PostgresConnection;
                info.Environment["MARLOW_POSTGRES_SCHEMA"] = schema;
            }
            var process = Process.Start(info)!;
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                const string marker = "Now listening on: ";
                if (e.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var i)
                {
                    listening.TrySetResult(e.Data[(i + marker.Length)..].Trim());
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, url.TrimEnd('/'));
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                Kill();
            }
            _process.Dispose();
        }
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_killed_server_restarts_with_every_acknowledged_report(string store)
    {
        const int streams = 4;
        var dataDir = RunningServer.NewDataDir();
        var schema = RunningServer.NewSchema();
        // One player streams hundreds of rounds: the stock must not be what stops them.
        var config = TestConfig.ManyBalls();
        string token;
        long acknowledged = 0, unanswered = 0;
        using (var first = await ServerProcess.StartAsync(store, dataDir, schema, config))
        {
            using var game = new GameClient(first.BaseUrl, RunningServer.Key);
            await game.GuestLoginAsync();
            token = game.Token;
            using var killAt = new SemaphoreSlim(0);
            async Task Stream()
            {
                using var client = new GameClient(first.BaseUrl, RunningServer.Key) { Token = token };
                while (true)
                {
                    try
                    {
                        var reply = await client.RoundAsync("0", "1");
                        GameClient.Ok(reply);
                        if (Interlocked.Increment(ref acknowledged) == 200)
                        {
                            killAt.Release();
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // Sent but never answered: it may or may not have been kept.
                        Interlocked.Increment(ref unanswered);
                        return;
                    }
                }
            }
            var running = Enumerable.Range(0, streams).Select(_ => Task.Run(Stream)).ToArray();
            await killAt.WaitAsync(TimeSpan.FromSeconds(120));
            first.Kill();
            await Task.WhenAll(running);
        }

        using var second = await ServerProcess.StartAsync(store, dataDir, schema, config);
        using var again = new GameClient(second.BaseUrl, RunningServer.Key) { Token = token };
        var (chips, _) = await again.BalanceAsync();
        Assert.InRange(chips, acknowledged, acknowledged + unanswered);
        second.Kill();
        Directory.Delete(dataDir, recursive: true);
    }
}
