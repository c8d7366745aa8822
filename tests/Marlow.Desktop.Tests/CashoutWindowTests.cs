using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Game.UI;
using Marlow.Server.Hosting;
using Marlow.Server.Tests.Support;

namespace Marlow.Desktop.Tests;

/// <summary>
/// A cash-out as a player makes it: a card claimed in the window, the withdrawal asked for on the server's
/// page in Chromium, the counters coming down in the window, and the operator's refusal coming back there
/// with its reason, with no restart.
/// </summary>
public sealed partial class CashoutWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-cashout-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Where the player clicks, in the design's pixels from the top-left: the top bar's Redeem button, the
    // first card of the redeem screen and its History button.
    private static readonly Vector2 RedeemButton = new(540f + HudPrefabs.RedeemAt.X, -HudPrefabs.RedeemAt.Y + HudPrefabs.RedeemSize.Y / 2f);
    private static readonly Vector2 FirstCard = new(540f, -Marlow.Game.Redeem.RedeemPrefabs.ListTop + 12f + Marlow.Game.Redeem.RedeemPrefabs.CardSize.Y / 2f);
    private static readonly Vector2 HistoryButton = new(1080f - 32f - 145f, 34f + 52f);

    [GeneratedRegex("id=\"settle-(\\d+)\">.*?name=\"proof\" value=\"([^\"]+)\"", RegexOptions.Singleline)]
    private static partial Regex SettleForm();

    [NeedsFact(Tool.Display, Tool.Xdotool, Tool.Openbox, Tool.Chromium)]
    public async Task A_card_claimed_in_the_window_and_asked_for_in_the_browser_drops_the_counters_and_its_refusal_comes_back_with_its_reason()
    {
        // A server of its own on which a new player starts with $150, so the first card, $100, is met at once.
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        foreach (var file in Directory.GetFiles(RulesConfig.Directory)) File.Copy(file, Path.Combine(config, Path.GetFileName(file)));
        var game = JsonNode.Parse(File.ReadAllText(Path.Combine(config, "game.json")))!;
        game["start"]!["money"] = 150;
        File.WriteAllText(Path.Combine(config, "game.json"), game.ToJsonString());
        await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), ConfigDir = config });

        // The system's opener hands web pages to the desktop's default browser: here one that writes down the address it is given.
        var opened = Path.Combine(_dir, "opened.txt");
        var browserScript = Path.Combine(_dir, "browser.sh");
        File.WriteAllText(browserScript, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + opened + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browserScript, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var xdgConfig = Directory.CreateDirectory(Path.Combine(_dir, "xdg-config")).FullName;
        var xdgData = Directory.CreateDirectory(Path.Combine(_dir, "xdg-data", "applications")).Parent!.FullName;
        File.WriteAllText(Path.Combine(xdgConfig, "mimeapps.list"),
            "[Default Applications]\nx-scheme-handler/http=marlow-test-browser.desktop\nx-scheme-handler/https=marlow-test-browser.desktop\n");
        File.WriteAllText(Path.Combine(xdgData, "applications", "marlow-test-browser.desktop"),
            "[Desktop Entry]\nType=Application\nName=Test browser\nExec=" + browserScript + " %u\nMimeType=x-scheme-handler/http;x-scheme-handler/https;\n");
        var env = new Dictionary<string, string>
        {
            ["MARLOW_SIGNING_KEY"] = server.SigningKey, ["XDG_CONFIG_HOME"] = xdgConfig, ["XDG_DATA_HOME"] = xdgData,
        };

        using var w = new WindowSession(1280, 1024, env, "--size", "540x960", "--server", server.GameBaseUrl, "--analytics", server.AnalyticsBaseUrl);
        w.Click(RedeemButton);
        for (var tries = 0; tries < 10 && !File.Exists(opened); tries++)
        {
            Thread.Sleep(700);
            w.Click(FirstCard);
            Thread.Sleep(1500);
        }
        w.WaitFor(() => File.Exists(opened), "the cash-out page to be handed to the browser", 10);
        var url = File.ReadAllLines(opened).Last();
        Assert.StartsWith(server.GameBaseUrl + "/api/withdraw/verify?", url);

        // The browser: the address the game signed opens the page, whose form asks for the card checked first.
        await using (var chromium = await Chromium.StartAsync())
        {
            await chromium.NavigateAsync(url);
            Assert.Equal("$150", (string?)await chromium.EvalAsync("document.getElementById('dollars').innerText"));
            await chromium.EvalAsync("document.querySelector('input[name=email]').value = 'player@example.com';" +
                                     "document.querySelector('form').submit(); true");
            await chromium.WaitForPageAsync("/api/withdraw/verify", "recorded");
        }

        // Back in the game (the window takes the focus again): the counters come down at once, with a notice.
        w.X("windowminimize", "--sync", w.Window);
        w.X("windowactivate", "--sync", w.Window);
        w.WaitFor(() => w.Output.Contains("$100 went to your cash-out"), "the counters to come down", 15);

        // The operator refuses it on the status page (open to this machine); the refund and the reason come back.
        using var op = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });
        var settle = SettleForm().Match(await op.GetStringAsync(server.GameBaseUrl + "/status"));
        Assert.True(settle.Success, "the status page offers no withdrawal to settle");
        using (var refused = await op.PostAsync(server.GameBaseUrl + "/status/withdrawals", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["id"] = settle.Groups[1].Value, ["proof"] = WebUtility.HtmlDecode(settle.Groups[2].Value), ["decision"] = "refused", ["reason"] = "the address bounced",
               })))
            Assert.Contains("outcome=refused", refused.Headers.Location!.OriginalString);
        w.Click(HistoryButton);
        w.WaitFor(() => w.Output.Contains("Cash-out of $100 refused: the address bounced. Refunded: $100."), "the refusal in the window", 15);
        Thread.Sleep(600);

        var (code, _) = w.Stop();
        Assert.Equal(0, code);
        // The last frame, the history with its refused row, kept for a look when asked for.
        if (Environment.GetEnvironmentVariable("MARLOW_SCREENSHOT_DIR") is { Length: > 0 } shots)
            File.Copy(w.ScreenshotPath, Path.Combine(Directory.CreateDirectory(shots).FullName, "cashout-refused-window.png"), true);
        var report = w.Report();
        Assert.Equal(150, (double)report["board"]!["dollars"]!);
        Assert.Contains("Transaction", (string?)report["top_panel"]);
        Assert.Equal(0, (int?)report["errors_logged"]);
    }
}
