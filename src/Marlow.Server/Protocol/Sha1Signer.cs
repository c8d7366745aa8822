using System.Security.Cryptography;
using System.Text;

namespace Marlow.Server.Protocol;

/// <summary>
/// The request signature: lower-case hex SHA-1 of token + sorted "key=value" pairs joined by "&amp;" + signing key.
/// </summary>
public static class Sha1Signer
{
    public static string JoinSorted(IEnumerable<KeyValuePair<string, string>> args) =>
        string.Join("&", args.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    public static string Sign(string token, string parameterString, string signingKey)
    {
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(token + parameterString + signingKey));
        return Convert.ToHexStringLower(bytes);
    }

    public static bool Matches(string expected, string? given) =>
        given is not null && given.Length == expected.Length &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));
}
