namespace Marlow.Desktop.Native;

/// <summary>What the desktop native layer reports about the app itself; the host passes the build's values.</summary>
public sealed record NativeSettings
{
    public string PackageName { get; init; } = "com.marlow.game";
    public string VersionName { get; init; } = "1.0.0";
    public string VersionCode { get; init; } = "1";

    /// <summary>The store's app-details page; the package name is appended.</summary>
    public string StorePageUrlPrefix { get; init; } = "https://play.google.com/store/apps/details?id=";
}
