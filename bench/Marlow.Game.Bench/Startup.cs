using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Bench;

/// <summary>
/// Start-up from the moment the process started (as the system counts it), so the runtime's own start
/// is in both figures: the game to its first round waiting for the shot, with the embedded server on a
/// fresh data folder; and a bare minimal API to its first answer.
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
