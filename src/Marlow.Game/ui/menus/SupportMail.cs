using Marlow.Game.Net;

namespace Marlow.Game.UI;

/// <summary>The support mail the menu's contact button composes: subject, an id line and the device details.</summary>
public static class SupportMail
{
    public const string Subject = "Contact us" + "[Android]";
    public static readonly string Divider = new('-', 34);

    /// <summary>The user id as it is for organic players, in brackets for the others.</summary>
    public static string IdLine(string userId, AppsFlyerResult attribution) =>
        attribution == AppsFlyerResult.organic ? "ID:" + userId : "ID:(" + userId + ")";

    public static string Body(string idLine, string protocolVersion, string model, string systemVersion) =>
        "\n\n" + Divider + "\n" + idLine + "\nVersion:" + protocolVersion + "\nModel:" + model + "(" + systemVersion + ")\n"
        + Divider + "\nPlease tell us how can we help you.";

    /// <summary>The "mailto:" address with subject and body, percent-encoded as an absolute address.</summary>
    public static string MailTo(string address, string subject, string body) =>
        new Uri(string.Format(System.Globalization.CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", address, subject, body)).AbsoluteUri;
}
