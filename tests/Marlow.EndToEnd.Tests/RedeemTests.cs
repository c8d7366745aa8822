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
public sealed partial class RedeemTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _clientDir = Directory.CreateTempSubdirectory("marlow-e2e-client-").FullName;
    private readonly string _serverDir = Directory.CreateTempSubdirectory("marlow-e2e-server-").FullName;
    private readonly string _configDir = Directory.CreateTempSubdirectory("marlow-e2e-config-").FullName;
    private readonly string _key = "RedKeyRedKeyRedKeyRedKeyRedKey12";
    private EmbeddedServer? _server;

    // A new player starts with $150 here, so the $100 card's price is met from the first round.
    public async Task InitializeAsync()
    {
        foreach (var f in Directory.GetFiles(GameConfig.DefaultDirectory, "*.json")) File.Copy(f, Path.Combine(_configDir, Path.GetFileName(f)));
        var gameFile = Path.Combine(_configDir, GameConfig.GameFile);
        var game = JsonNode.Parse(await File.ReadAllTextAsync(gameFile))!;
        game["start"]!["money"] = 150;
        await File.WriteAllTextAsync(gameFile, game.ToJsonString());
        _server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = _serverDir, SigningKey = _key, ConfigDir = _configDir });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        ClientSettings.Empty().Apply();
        World.Reset();
        foreach (var dir in new[] { _clientDir, _serverDir, _configDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"(\\w+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [Fact]
    public async Task A_claimed_card_opens_the_signed_cash_out_page_and_the_withdrawal_made_there_shows_in_the_history()
    {
        var player = new HeadlessClient(_clientDir, _server!.GameBaseUrl, _server.AnalyticsBaseUrl, _key);
        player.Connect();
        Assert.True(player.RunUntil(() => player.GameStarted && !UIManager.Instance!.noticeModul!.loadingPanel!.GameObject.ActiveSelf, Patience),
            "the game did not start");
        var ui = new UiTestDriver(player.Host);

        ui.Click("HUD/TopBar/root/Redeem_btn");
        Assert.Equal("150", UIManager.Instance!.mainUI!.redeemPanel!.dollarText!.Content);
        ui.Click("MainUI/Redeem/root/ScrollView/Viewport/Content/CardItem");
        var url = Assert.Single(player.Device.Sent(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL));
        Assert.StartsWith(_server.GameBaseUrl + "/api/withdraw/verify?", url);

        // The browser: the page accepts the address the game signed, and its form records the withdrawal.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        using var opened = await browser.GetAsync(url);
        var page = await opened.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        var form = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        form["email"] = "player@example.com";
        form["cash_id"] = "1";
        using var posted = await browser.PostAsync(_server.GameBaseUrl + "/api/withdraw/verify", new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        ui.Click("MainUI/Redeem/root/histroyBtn");
        var history = UIManager.Instance.mainUI.transactionPanel!;
        Assert.True(player.RunUntil(() => history.ShownRows.Any(), Patience), "the history showed no withdrawal");
        var row = Assert.Single(history.ShownRows);
        Assert.Equal("Waiting", row.statusText!.Content);
        Assert.Equal("$100 - Money transfer $100", row.outText!.Content);
        Assert.Equal("email: player@example.com", row.infoText!.Content);
        Assert.False(history.noHistoryImg!.ActiveSelf);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}
