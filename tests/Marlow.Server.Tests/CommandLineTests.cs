using System.Diagnostics;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>The server's command line as an operator uses it: its version, and a configuration checked before a restart.</summary>
public class CommandLineTests
{
    private static (int Code, string Output) Run(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlow.Server.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("Marlow.Server did not exit: " + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build()
    {
        var (code, output) = Run(null, "--version");
        Assert.Equal(0, code);
        Assert.Equal($"Marlow.Server {Marlow.Engine.ProductVersion.Text}", output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", Marlow.Engine.ProductVersion.Text);
    }

    [Fact]
    public void Check_config_passes_the_shipped_files_and_refuses_a_broken_one_with_the_start_s_own_message()
    {
        var good = ConfigValidationTests.CopyDefaults();
        var (code, output) = Run(null, "--check-config", good);
        Assert.True(code == 0, output);
        Assert.Contains("is valid", output);

        var broken = ConfigValidationTests.CopyDefaults();
        var slots = Path.Combine(broken, "slots.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(slots))!;
        root["slots"]![0]!["weight"] = -1;
        File.WriteAllText(slots, root.ToJsonString());
        (code, output) = Run(null, "--check-config", broken);
        Assert.Equal(2, code);
        const string message = "configuration file \"slots.json\", field \"slots[0].weight\"";
        Assert.Contains(message, output);
        Assert.Contains(broken, output);

        // A start on the same folder refuses it in the same words.
        var dataDir = RunningServer.NewDataDir();
        var (startCode, startOutput) = Run(new Dictionary<string, string>
        {
            ["MARLOW_CONFIG_DIR"] = broken, ["MARLOW_SIGNING_KEY"] = RunningServer.Key, ["MARLOW_TOKEN_SECRET"] = RunningServer.TokenSecret,
        }, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir);
        Assert.Equal(2, startCode);
        var startReason = startOutput[(startOutput.IndexOf(message, StringComparison.Ordinal))..].Trim();
        Assert.EndsWith(startReason, output.Trim());
    }

    [Fact]
    public async Task A_hang_up_checks_the_configuration_and_the_server_goes_on_serving()
    {
        var config = ConfigValidationTests.CopyDefaults();
        using var server = await ServerProcess.StartAsync(Stores.Sqlite, RunningServer.NewDataDir(), "", new Dictionary<string, string?> { ["MARLOW_CONFIG_DIR"] = config });
        using var http = new HttpClient();

        server.Signal("HUP");
        await WaitForAsync(() => server.Output.Contains("SIGHUP: the configuration in " + config + " is valid"), server);

        var slots = Path.Combine(config, "slots.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(slots))!;
        root["slots"]![0]!["weight"] = -1;
        File.WriteAllText(slots, root.ToJsonString());
        server.Signal("HUP");
        await WaitForAsync(() => server.Output.Contains("configuration file \"slots.json\", field \"slots[0].weight\""), server);
        Assert.Contains("goes on with the one it started with", server.Output);

        Assert.False(server.HasExited);
        Assert.Equal("alive\n", await http.GetStringAsync(server.BaseUrl + "/healthz"));
    }

    private static async Task WaitForAsync(Func<bool> condition, ServerProcess server)
    {
        for (var i = 0; i < 100 && !condition(); i++) await Task.Delay(100);
        Assert.True(condition(), server.Output);
    }

    [Fact]
    public void Check_config_without_a_folder_is_a_usage_error()
    {
        var (code, output) = Run(null, "--check-config");
        Assert.Equal(2, code);
        Assert.Contains("--check-config needs the configuration folder", output);
    }
}
