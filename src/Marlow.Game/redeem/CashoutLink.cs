using System.Text.RegularExpressions;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// The address of the server's cash-out page, signed for this player: user id and timestamp, signed with
/// the login token and the signing key as every request is. It is opened in the system browser, and only
/// when it is an http or https address on the game server this build talks to.
/// </summary>
public static partial class CashoutLink
{
    /// <summary>The signed address: the page's address, then user_id, timestamp and signature, in that order.</summary>
    public static string Build(IOrvanUtil util)
    {
        var timestamp = util.GetTimeStamp();
        var userId = util.GetUserID();
        var args = new Dictionary<string, string>(StringComparer.Ordinal) { ["timestamp"] = timestamp, ["user_id"] = userId };
        var signature = OrvanUtil.SignedArgs(util.GetAuthorization(), args, util.GetURLSignAuthStr())["signature"];
        return util.GetAPI(RequestUrl.webCashout) + "?" + "user_id=" + Uri.EscapeDataString(userId) + "&" +
               "timestamp=" + Uri.EscapeDataString(timestamp) + "&" + "signature=" + signature;
    }

    /// <summary>Whether the address is an http or https page of the server at the base address (same scheme, host and port, under its path).</summary>
    public static bool IsServerPage(string url, string serverBaseUrl)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || !Uri.TryCreate(serverBaseUrl, UriKind.Absolute, out var server)) return false;
        if (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps) return false;
        if (url.Any(char.IsControl) || page.UserInfo.Length > 0) return false;
        return page.Scheme == server.Scheme &&
               string.Equals(page.IdnHost, server.IdnHost, StringComparison.OrdinalIgnoreCase) &&
               page.Port == server.Port &&
               page.AbsolutePath.StartsWith(server.AbsolutePath.TrimEnd('/') + "/", StringComparison.Ordinal);
    }

    /// <summary>Forms the address and opens it in the browser; false, with a log line, when it is not opened.</summary>
    public static bool Open(IOrvanUtil? util)
    {
        if (util == null || util.GetAuthorization().Length == 0 || util.GetUserID() is "" or "empty")
        {
            CorvidDebug.Log("cash-out page not opened: the player is not logged in yet", Color.Red);
            return false;
        }
        var url = Build(util);
        if (!IsServerPage(url, util.GetMainUrl()))
        {
            CorvidDebug.Log($"cash-out page not opened: \"{Redacted(url)}\" is not a page of the game server \"{util.GetMainUrl()}\"", Color.Red);
            return false;
        }
        // The signature lets whoever holds the address use the page for a while: it stays out of the log.
        CorvidDebug.Log("cash-out page: " + Redacted(url), Color.Cyan);
        SystemPages.Open(url);
        return true;
    }

    [GeneratedRegex("(signature=)[^&]*")]
    private static partial Regex SignatureParam();

    public static string Redacted(string url) => SignatureParam().Replace(url, "$1" + LogRedaction.Mask);
}
