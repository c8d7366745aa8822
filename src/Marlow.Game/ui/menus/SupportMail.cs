using Marlow.Game.Bridge;
using Marlow.Game.Net;

namespace Marlow.Game.UI;

/// <summary>The support mail the menu's contact button composes: subject, an id line and the device details.</summary>
public static class SupportMail
{
    public const string SubjectStart = "Contact us";
    public static readonly string Divider = new('-', 34);

    /// <summary>The subject, naming the platform the player writes from: "Contact us[Linux]".</summary>
    public static string Subject => SubjectStart + "[" + Platform + "]";

    /// <summary>The desktop system the game runs on.</summary>
    public static string Platform =>
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : "Desktop";

    /// <summary>What the player is told when no mail program opened the mail; {0} is the support address.</summary>
    public const string NoMailProgramText = "No mail program here. Our address is copied: {0}";

    /// <summary>The user id as it is for organic players, in brackets for the others.</summary>
    public static string IdLine(string userId, AppsFlyerResult attribution) =>
        attribution == AppsFlyerResult.organic ? "ID:" + userId : "ID:(" + userId + ")";

    public static string Body(string idLine, string protocolVersion, string model, string systemVersion) =>
        "\n\n" + Divider + "\n" + idLine + "\nVersion:" + protocolVersion + "\nModel:" + model + "(" + systemVersion + ")\n"
        + Divider + "\nPlease tell us how can we help you.";

    /// <summary>The "mailto:" address with subject and body, percent-encoded as an absolute address.</summary>
    public static string MailTo(string address, string subject, string body) =>
        new Uri(string.Format(System.Globalization.CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", address, subject, body)).AbsoluteUri;

    /// <summary>
    /// No mail program took the mail: the support address goes to the clipboard, a notice says so and
    /// the link panel shows it, so the player can still write to us. Runs on the main thread.
    /// </summary>
    public static void NoMailProgram(string address)
    {
        if (string.IsNullOrEmpty(address)) address = BuildLinks.SupportEmail;
        OrvanUtils.SetClipText(address);
        UIManager.CallUICmd(UICommands.ShowNotice, string.Format(System.Globalization.CultureInfo.CurrentCulture, NoMailProgramText, address));
        LinkPanel.ShowLink(address, mail: true);
    }
}
