using System.Security.Cryptography;
using System.Text;

namespace Marlow.Server.Security;

/// <summary>
/// Login tokens. A token is derived from a random per-player nonce with the server's token secret,
/// so the database keeps only the nonce and the token's SHA-256 hash: a copy of the database alone
/// gives no usable token. The cash-out link is signed by the game with the token, which the browser
/// does not send; deriving it again from the nonce is what lets the page check that signature.
/// </summary>
public sealed class TokenService(string secret)
{
    private readonly byte[] _secret = Encoding.UTF8.GetBytes(secret);

    public (string Token, string Nonce) NewToken()
    {
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        return (Derive(nonce), nonce);
    }

    public string Derive(string nonce) =>
        Base64Url(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes("token|" + nonce)));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The anti-forgery value of a cash-out form, bound to its link and to the browser's cookie.</summary>
    public string FormProof(string cookieNonce, long userId, string timestamp) =>
        Base64Url(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes($"cashout|{cookieNonce}|{userId}|{timestamp}")));

    /// <summary>The anti-forgery value of the status page's operator forms, bound to the browser's cookie.</summary>
    public string OperatorFormProof(string cookieNonce) =>
        Base64Url(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes($"operator|{cookieNonce}")));

    public static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public static string RandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
