/*
 * Resolves the support, legal and store addresses when they are asked for. Each property hands its
 * settings key and built-in default to one shared lookup, and nothing is kept here, so every read
 * goes back to the current settings.
 */
using Marlow.Game.Net;

namespace Marlow.Game.UI;

/// <summary>
/// The build's addresses for support and the store, read from the settings file (keys below) with the
/// project's own defaults.
/// </summary>
public static class BuildLinks
{
    public const string SupportEmailKey = "support_email";
    public const string TermsUrlKey = "terms_url";
    public const string PrivacyUrlKey = "privacy_url";
    public const string StorePageKey = "store_page_prefix";

    public const string DefaultSupportEmail = "support@marlow-game.com";
    public const string DefaultTermsUrl = "https://marlow-game.com/terms";
    public const string DefaultPrivacyUrl = "https://marlow-game.com/privacy";
    /// <summary>
    /// EvaluatePanel appends the package name straight to this, so a prefix from the settings file
    /// must also end just where the id begins.
    /// </summary>
    public const string DefaultStorePagePrefix = "https://play.google.com/store/apps/details?id=";

    public static string SupportEmail => Value(SupportEmailKey, DefaultSupportEmail);
    public static string TermsUrl => Value(TermsUrlKey, DefaultTermsUrl);
    public static string PrivacyUrl => Value(PrivacyUrlKey, DefaultPrivacyUrl);
    public static string StorePagePrefix => Value(StorePageKey, DefaultStorePagePrefix);

    private static string Value(string key, string fallback)
    {
        var v = ClientSettings.Current.FileValue(key);
        // An empty entry counts as no entry, so a blank value falls back to the default.
        return v.Length > 0 ? v : fallback;
    }
}
