/*
 * Runs the cash-out flow in Chromium against a server on SQLite. A player with a known balance is
 * prepared through the game API, the signed link is opened, the form is filled in and submitted by
 * script, and the result is read back through the game's history request. The link and the player
 * come from the helpers in CashoutPageTests, so a change there changes this test too.
 */
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>The cash-out page in a real browser: opened with the game's link, a withdrawal made through its form.</summary>
public class BrowserTests
{
    /// <summary>Where screenshots go: MARLOW_SCREENSHOT_DIR, or a folder beside the test binaries.</summary>
    private static string ShotDir => Environment.GetEnvironmentVariable("MARLOW_SCREENSHOT_DIR") is { Length: > 0 } d
        ? d
        : Path.Combine(AppContext.BaseDirectory, "screenshots");

    [NeedsFact(Tool.Chromium)]
    public async Task A_withdrawal_made_in_chromium_appears_in_the_history_reply()
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        using var game = await CashoutPageTests.RichPlayerAsync(server, 0, "+00:00");
        await using var browser = await Chromium.StartAsync();

        await browser.NavigateAsync(CashoutPageTests.Link(game, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        // The player has won 11 rounds of 10 dollars, which is why the page has to show $110.
        Assert.Equal("$110", (string?)await browser.EvalAsync("document.getElementById('dollars').innerText"));
        var opened = await browser.ScreenshotAsync(Path.Combine(ShotDir, "cashout-page.png"));
        // A PNG starts with a fixed signature whose second byte is the letter P. Together with the
        // length, this shows that a real image came back.
        Assert.True(opened.Length > 1000 && opened[1] == (byte)'P');

        // submit() called from script skips the browser's own field validation. The trailing true
        // gives the evaluation a plain value to return.
        await browser.EvalAsync("document.querySelector('input[name=email]').value = 'player@example.com';" +
                                "document.querySelector('input[name=cash_id][value=\"1\"]').checked = true;" +
                                "document.querySelector('form').submit(); true");
        // Submitting starts a navigation, so the history may only be read once the answer page
        // with its confirmation text has loaded.
        await browser.WaitForPageAsync("/api/withdraw/verify", "recorded");
        await browser.ScreenshotAsync(Path.Combine(ShotDir, "cashout-done.png"));

        var record = Assert.Single(GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray())!;
        Assert.Equal(1, (int)record["cash_id"]!);
        Assert.Equal("player@example.com", (string)record["address"]!);
        // The card with cash_id 1 pays out 100, which the balance of 110 covers.
        Assert.Equal(100, (double)record["out_amount"]!);
    }
}
