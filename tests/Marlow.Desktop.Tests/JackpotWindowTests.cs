using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Game.Slots;
using Marlow.Game.UI;
using Marlow.Server.Hosting;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Desktop.Tests;

/// <summary>Three sevens as a player spins them in the window: the celebration, the history and the server's withdrawal.</summary>
public sealed class JackpotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-jackpot-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // In the design's pixels from the top-left: the top bar's slot machine button, the machine's SPIN, the
    // top bar's Redeem button and the redeem screen's History button.
    private static readonly Vector2 SlotsButton = new(540f + HudPrefabs.SpinAt.X, -HudPrefabs.SpinAt.Y + HudPrefabs.SideButton / 2f);
    private static readonly Vector2 SpinButton = new(540f, 960f - SlotPrefabs.MachineAt.Y + 330f);
    private static readonly Vector2 RedeemButton = new(540f + HudPrefabs.RedeemAt.X, -HudPrefabs.RedeemAt.Y + HudPrefabs.RedeemSize.Y / 2f);
    private static readonly Vector2 HistoryButton = new(1080f - 32f - 145f, 34f + 52f);

    [NeedsFact(Tool.Display, Tool.Xdotool, Tool.Openbox)]
    public async Task Three_sevens_on_the_reels_celebrate_the_777_card_and_its_cash_out_waits_in_the_history_and_on_the_server()
    {
        // A server of its own whose reels hold nothing but the seven, and no scripted first prizes.
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        foreach (var file in Directory.GetFiles(RulesConfig.Directory)) File.Copy(file, Path.Combine(config, Path.GetFileName(file)));
        var game = JsonNode.Parse(File.ReadAllText(Path.Combine(config, "game.json")))!;
        game["fixed_rewards"]!["slot_data"] = new JsonArray();
        File.WriteAllText(Path.Combine(config, "game.json"), game.ToJsonString());
        JsonArray Seven() => [new JsonObject { ["user_money"] = 0, ["reward_type"] = 9, ["reward_value"] = 0, ["weight"] = 1 }];
        File.WriteAllText(Path.Combine(config, "slots.json"), new JsonObject { ["slots"] = Seven(), ["oncemoreslots"] = Seven() }.ToJsonString());
        await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), ConfigDir = config });

        using var w = new WindowSession(1280, 1024, new Dictionary<string, string> { ["MARLOW_SIGNING_KEY"] = server.SigningKey },
            "--size", "540x960", "--server", server.GameBaseUrl, "--analytics", server.AnalyticsBaseUrl);
        // The first launch greets the player first; a click takes the greeting away, the next opens the machine.
        const string notice = "777! Your $1000 cash-out is recorded and waits in History.";
        for (var tries = 0; tries < 8 && !w.Output.Contains("slot reels start"); tries++)
        {
            w.Click(SlotsButton);
            Thread.Sleep(1200);
            w.Click(SpinButton);
            Thread.Sleep(800);
        }
        w.WaitFor(() => w.Output.Contains(notice), "the jackpot's notice", 30);
        Thread.Sleep(700);
        if (Environment.GetEnvironmentVariable("MARLOW_SCREENSHOT_DIR") is { Length: > 0 } shots)
            w.X("key", "--window", w.Window, "F12");

        // On the server: the 777 card's payout waits for the operator, as a card claimed on the cash-out page does.
        var status = await server.Services.GetRequiredService<IGameStore>().StatusAsync(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), CancellationToken.None);
        var waiting = Assert.Single(status.Waiting);
        Assert.Equal(("777 jackpot", 1000_000_000L, 1002), (waiting.Name, waiting.OutAmount, waiting.CashId));

        // In the game's history, after the machine is closed.
        w.X("key", "--window", w.Window, "Escape");
        Thread.Sleep(800);
        w.Click(RedeemButton);
        Thread.Sleep(1200);
        w.Click(HistoryButton);
        Thread.Sleep(1500);
        var (code, _) = w.Stop();
        Assert.Equal(0, code);
        if (Environment.GetEnvironmentVariable("MARLOW_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.Copy(w.ScreenshotPath, Path.Combine(Directory.CreateDirectory(dir).FullName, "jackpot-history-window.png"), true);
        var report = w.Report();
        Assert.Contains("Transaction", (string?)report["top_panel"]);
        Assert.Equal(0, (int?)report["errors_logged"]);
        Assert.Contains("777 jackpot", File.ReadAllText(Path.Combine(w.DataDir, "logs", "marlow.log")));
    }
}
