using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Marlow.Server.Hosting;
using Marlow.Server.Web;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Bench;

/// <summary>
/// Start-up from the moment the process started (as the system counts it), so the runtime's own start
/// is in both figures: the game to its first round waiting for the shot, with the embedded server on a
/// fresh data folder; the game's server alone (on a fresh data folder) to its first answer, its
/// readiness probe; and a bare minimal API to its first answer.
/// </summary>
public static class Startup
{
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static async Task RunGameAsync()
    {
        await using var game = await BenchGame.StartAsync();
        var ms = SinceProcessStart();
        Console.WriteLine($"process start to the first round: {ms:F0} ms ({Marlow.Engine.Time.FrameCount} frames)");
        Figures.Print("startup_ms", ms);
    }

    public static async Task RunServerAsync()
    {
        var dir = Directory.CreateTempSubdirectory("marlow-start-").FullName;
        try
        {
            await using (var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = Path.Combine(dir, "server"), ConfigDir = null }))
            {
                using var http = new HttpClient();
                (await http.GetAsync(server.GameBaseUrl + MonitoringApi.ReadyPath)).EnsureSuccessStatusCode();
                var ms = SinceProcessStart();
                Console.WriteLine($"process start to the server's first answer (its readiness, a fresh database): {ms:F0} ms");
                Figures.Print("server_start_ms", ms);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public static async Task RunBareServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapGet("/", () => Results.Json(new { code = 0 }));
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient();
        (await http.GetAsync(url)).EnsureSuccessStatusCode();
        var ms = SinceProcessStart();
        Console.WriteLine($"process start to the bare minimal API's first answer: {ms:F0} ms");
        Figures.Print("bare_server_ms", ms);
        await app.StopAsync();
    }
}
