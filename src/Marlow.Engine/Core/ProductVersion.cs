using System.Reflection;

namespace Marlow.Engine;

/// <summary>
/// The version of this build, the same for the game and the server: every assembly is stamped with the
/// one set in Directory.Build.props (or given to the release build), so this one's stamp is theirs.
/// </summary>
public static class ProductVersion
{
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
