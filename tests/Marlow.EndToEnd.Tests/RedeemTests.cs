using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Server.Game;
using Marlow.Server.Hosting;

namespace Marlow.EndToEnd.Tests;

/// <summary>From the redeem screen to a withdrawal in the history, through the server's own cash-out page.</summary>
public sealed partial class RedeemTests() : ServerAndClient("RedKeyRedKeyRedKeyRedKeyRedKey12")
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // A new player starts with $150 here, so the first cards' prices are met from the first round.
    protected override void Configure(TestConfig config) => config.Edit(GameConfig.GameFile, g => { g["start"]!["money"] = 150; });

    [GeneratedRegex("<input type=\"hidden\" name=\"(\\w+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [GeneratedRegex("<input type=\"radio\" name=\"(\\w+)\" value=\"([^\"]*)\" checked>")]
    private static partial Regex CheckedRadio();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\">")]
    private static partial Regex FormAction();

    [GeneratedRegex("id=\"settle-(\\d+)\">.*?name=\"proof\" value=\"([^\"]+)\"", RegexOptions.Singleline)]
    private static partial Regex SettleForm();

    [Fact]
    public async Task A_claimed_card_opens_the_signed_cash_out_page_and_the_withdrawal_made_there_shows_in_the_history()
    {
        var player = Client();
        player.Start();

        player.Press("HUD/TopBar/root/Redeem_btn");
        Assert.Equal("150", UIManager.Instance!.mainUI!.redeemPanel!.dollarText!.Content);
        player.Press("MainUI/Redeem/root/ScrollView/Viewport/Content/CardItem");
        player.Until("the cash-out page to be opened", () => player.Browser.Opened.Count > 0);
        var url = Assert.Single(player.Browser.Opened);
        Assert.StartsWith(_server!.GameBaseUrl + "/api/withdraw/verify?", url);

        // The browser: the page accepts the address the game signed, and its form records the withdrawal.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        using var opened = await browser.GetAsync(url);
        var page = await opened.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        Assert.Contains("<td id=\"dollars\">$150</td>", page);
        // What a browser sends: the hidden fields, the card checked at first (the cheapest) and the typed address, to the form's action.
        var form = HiddenField().Matches(page).Concat(CheckedRadio().Matches(page))
            .ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        form["email"] = "player@example.com";
        var action = WebUtility.HtmlDecode(FormAction().Match(page).Groups[1].Value);
        using var posted = await browser.PostAsync(new Uri(new Uri(url), action), new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        var after = await posted.Content.ReadAsStringAsync();
        Assert.Contains("<td id=\"dollars\">$130</td>", after);

        // The redeem screen is still open: the counters come down to the server's figure on their own, with no reply of a round.
        var redeem = UIManager.Instance.mainUI.redeemPanel;
        Assert.True(player.RunUntil(() => redeem.dollarText.Content == "130" && Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.dollarText!.Content == "130", Patience),
            $"the counters still show {redeem.dollarText.Content} and {Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.dollarText!.Content}");

        player.Press("MainUI/Redeem/root/histroyBtn");
        var history = UIManager.Instance.mainUI.transactionPanel!;
        Assert.True(player.RunUntil(() => history.ShownRows.Any(), Patience), "the history showed no withdrawal");
        var row = Assert.Single(history.ShownRows);
        Assert.Equal("Waiting", row.statusText!.Content);
        // The first card of the shipped list: the cheapest transfer.
        Assert.Equal("$20 - Money transfer $20", row.outText!.Content);
        Assert.Equal("email: player@example.com", row.infoText!.Content);
        Assert.False(history.noHistoryImg!.ActiveSelf);

        // The operator refuses it on the status page (open to this machine): the history says why and the $20 come back, without a restart.
        using var op = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });
        var status = await op.GetStringAsync(_server.GameBaseUrl + "/status");
        var settle = SettleForm().Match(status);
        Assert.True(settle.Success, "the status page offers no withdrawal to settle");
        using (var refused = await op.PostAsync(_server.GameBaseUrl + "/status/withdrawals", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["id"] = settle.Groups[1].Value, ["proof"] = WebUtility.HtmlDecode(settle.Groups[2].Value), ["decision"] = "refused", ["reason"] = "the address bounced",
               })))
            Assert.Contains("outcome=refused", refused.Headers.Location!.OriginalString);
        Assert.True(player.RunUntil(() => row.statusText.Content == "Failed", Patience), $"the history says {row.statusText.Content}");
        Assert.EndsWith("  ·  the address bounced", row.timeText!.Content);
        Assert.True(player.RunUntil(() => Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.dollarText.Content == "150" && redeem.dollarText.Content == "150", TimeSpan.FromSeconds(1)),
            "the refund did not come back on the counters");
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}
