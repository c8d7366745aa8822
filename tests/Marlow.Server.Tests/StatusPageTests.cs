/*
 * Checks what the status page shows and to whom. With an operator key set, a request needs Basic
 * credentials, and the page then reports the player and rounds created just before. Without a key,
 * a direct request from the same machine gets the page, but one carrying a forwarding header is
 * refused.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>The operator's status page: its figures, and who may see it.</summary>
public class StatusPageTests
{
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task The_status_page_shows_players_reports_and_needs_the_operator_key(string store)
    {
        await using var server = await RunningServer.StartAsync(store, operatorKey: "operator-secret-1");
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        GameClient.Ok(await game.RoundAsync("0.1", "20"));
        GameClient.Ok(await game.RoundAsync("0.1", "20"));
        using var http = new HttpClient();

        using var anonymous = await http.GetAsync(server.BaseUrl + "/status");
        // A refusal must also carry the WWW-Authenticate header, since that is what makes a
        // browser ask for the password.
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.NotEmpty(anonymous.Headers.WwwAuthenticate);

        using var req = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/status");
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:operator-secret-1")));
        using var resp = await http.SendAsync(req);
        var page = await resp.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        // The cells are found by their id attributes. One guest login gives 1 player, and the two
        // rounds give 2 reports, so the login itself is not counted as a report.
        Assert.Contains("<td id=\"players\">1</td>", page);
        Assert.Contains($"<td id=\"version\">{Marlow.Engine.ProductVersion.Text}</td>", page);
        Assert.Contains("<td id=\"reports\">2</td>", page);
        Assert.Contains("<td id=\"waiting\">0</td>", page);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("X-Forwarded-For", HttpStatusCode.Unauthorized)]
    [InlineData("Forwarded", HttpStatusCode.Unauthorized)]
    [InlineData("X-Real-IP", HttpStatusCode.Unauthorized)]
    public async Task Without_an_operator_key_only_this_machine_sees_the_page_not_a_proxy_on_it(string? forwardingHeader, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/status");
        // Forwarded has its own "for=" syntax, while the other two headers take a bare address.
        // The null case adds no header and stands for a direct visit.
        if (forwardingHeader != null) req.Headers.TryAddWithoutValidation(forwardingHeader, forwardingHeader == "Forwarded" ? "for=203.0.113.9" : "203.0.113.9");
        using var resp = await http.SendAsync(req);
        Assert.Equal(expected, resp.StatusCode);
    }
}
