using Marlow.Game.Redeem;

namespace Marlow.Game.Tests.Redeem;

public sealed class CashoutLinkTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/api/withdraw/verify?user_id=1&timestamp=2&signature=ab", "http://127.0.0.1:5080", true)]
    [InlineData("https://game.example.com/v1/api/withdraw/verify?a=1", "https://GAME.example.com/v1", true)]
    [InlineData("https://game.example.com/other/api/withdraw/verify", "https://game.example.com/v1", false)]
    [InlineData("http://127.0.0.1:5081/api/withdraw/verify", "http://127.0.0.1:5080", false)]
    [InlineData("https://127.0.0.1:5080/api/withdraw/verify", "http://127.0.0.1:5080", false)]
    [InlineData("http://evil.example.com/api/withdraw/verify", "http://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080@evil.example.com/api/withdraw/verify", "http://127.0.0.1:5080", false)]
    [InlineData("http://user@127.0.0.1:5080/api/withdraw/verify", "http://127.0.0.1:5080", false)]
    [InlineData("file:///api/withdraw/verify", "file:///", false)]
    [InlineData("javascript:alert(1)//127.0.0.1:5080/api", "http://127.0.0.1:5080", false)]
    [InlineData("/api/withdraw/verify", "", false)]
    [InlineData("http://127.0.0.1:5080/api/withdraw/verify\n", "http://127.0.0.1:5080", false)]
    public void Only_an_http_or_https_page_of_the_game_server_is_opened(string url, string server, bool opened) =>
        Assert.Equal(opened, CashoutLink.IsServerPage(url, server));

    [Fact]
    public void The_signature_stays_out_of_the_log() =>
        Assert.Equal("http://h/api/withdraw/verify?user_id=1&timestamp=2&signature=<redacted>",
            CashoutLink.Redacted("http://h/api/withdraw/verify?user_id=1&timestamp=2&signature=0123456789abcdef0123456789abcdef01234567"));
}
