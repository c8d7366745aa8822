using Marlow.Game.Net;

namespace Marlow.Game.UI;

/// <summary>
/// The build's addresses for support, the terms and the game's own page, read from the settings file
/// (keys below), the first three with the project's own defaults.
/// </summary>
public static class BuildLinks
{
    public const string SupportEmailKey = "support_email";
    public const string TermsUrlKey = "terms_url";
    public const string PrivacyUrlKey = "privacy_url";
    /// <summary>The game's own page, where a player who likes it can say so; the rating request is made only when it is set.</summary>
    public const string GamePageKey = "game_page";

    public const string DefaultSupportEmail = "support@marlow-game.com";
    public const string DefaultTermsUrl = "https://marlow-game.com/terms";
    public const string DefaultPrivacyUrl = "https://marlow-game.com/privacy";

    public static string SupportEmail => Value(SupportEmailKey, DefaultSupportEmail);
    public static string TermsUrl => Value(TermsUrlKey, DefaultTermsUrl);
    public static string PrivacyUrl => Value(PrivacyUrlKey, DefaultPrivacyUrl);
    /// <summary>The game's page: an http or https address from the settings, or "" when none is set.</summary>
    public static string GamePage =>
        Uri.TryCreate(ClientSettings.Current.FileValue(GamePageKey), UriKind.Absolute, out var page) && (page.Scheme == Uri.UriSchemeHttps || page.Scheme == Uri.UriSchemeHttp)
            ? page.AbsoluteUri
            : "";

    private static string Value(string key, string fallback)
    {
        var v = ClientSettings.Current.FileValue(key);
        // An empty entry counts as no entry, so a blank value falls back to the default.
        return v.Length > 0 ? v : fallback;
    }
}
