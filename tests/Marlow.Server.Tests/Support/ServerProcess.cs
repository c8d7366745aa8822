using System.Diagnostics;
using System.Text;

namespace Marlow.Server.Tests.Support;

/// <summary>The server run as its own process, as an operator starts it, with its console output kept.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
    }

    public string BaseUrl { get; private set; } = "";

    /// <summary>Everything the process wrote to its console so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts the server on a free port with the test's keys; <paramref name="env"/> adds or overrides settings,
    /// <paramref name="under"/> is a command the server runs under (prlimit with its options, say).
    /// </summary>
    public static ServerProcess Launch(string store, string dataDir, string schema, IDictionary<string, string?>? env = null, string urls = "http://127.0.0.1:0",
        IReadOnlyList<string>? under = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Marlow.Server.dll");
        var info = new ProcessStartInfo(under is { Count: > 0 } ? under[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (under is { Count: > 0 } ? [.. under.Skip(1), "dotnet"] : Array.Empty<string>()).Concat([dll, "--urls", urls, "--data-dir", dataDir]))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["MARLOW_SIGNING_KEY"] = RunningServer.Key;
        info.Environment["MARLOW_TOKEN_SECRET"] = RunningServer.TokenSecret;
        RunningServer.Unpace(info.Environment);
        if (store == Stores.Postgres)
        {
            info.Environment["MARLOW_POSTGRES"] = Stores.PostgresConnection;
            info.Environment["MARLOW_POSTGRES_SCHEMA"] = schema;
        }
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            info.Environment[k] = v;
        }
        var server = new ServerProcess(Process.Start(info)!);
        server._process.OutputDataReceived += (_, e) => server.Take(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Take(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
        const string marker = "Now listening on: ";
        if (line.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var i)
        {
            _listening.TrySetResult(line[(i + marker.Length)..].Trim().TrimEnd('/'));
        }
    }

    /// <summary>Starts the server and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string store, string dataDir, string schema, IDictionary<string, string?>? env = null,
        IReadOnlyList<string>? under = null)
    {
        var server = Launch(store, dataDir, schema, env, under: under);
        var exited = server._process.WaitForExitAsync();
        var first = await Task.WhenAny(server._listening.Task, exited).WaitAsync(TimeSpan.FromSeconds(60));
        if (first == exited)
        {
            throw new InvalidOperationException("the server did not start: " + server.Output);
        }
        server.BaseUrl = await server._listening.Task;
        return server;
    }

    /// <summary>Runs a server that is expected to stop by itself; returns its exit code and console output.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(string dataDir, IDictionary<string, string?>? env = null, string urls = "http://127.0.0.1:0")
    {
        using var server = Launch(Stores.Sqlite, dataDir, "", env, urls);
        await server._process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        server._process.WaitForExit();
        return (server.ExitCode, server.Output);
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Sends the process a signal, as `kill -NAME` does.</summary>
    public void Signal(string name) =>
        Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>Stops the server as an operator does (SIGTERM), so it flushes what it logs at shutdown.</summary>
    public async Task StopAsync()
    {
        Signal("TERM");
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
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
