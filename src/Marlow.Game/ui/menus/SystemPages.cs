using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// Opens web pages and the mail composer through the platform: pages in the system browser (the native
/// layer's store-page action takes any full http or https address), mail with the system's mail handler.
/// </summary>
public static class SystemPages
{
    /// <summary>Opens an http or https page; anything else is refused with a log line.</summary>
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            CorvidDebug.Log($"Not a web page address, not opened: \"{url}\"", Color.Red);
            return;
        }
        OrvanUtils.GotoMarketDetail(uri.AbsoluteUri);
    }

    /// <summary>Hands a finished "mailto:" address to the mail composer.</summary>
    public static void Mail(string mailto) => OrvanUtils.SendMail(mailto);
}
