using System.Security.Cryptography;
using System.Text;

namespace Marlow.Game.Net;

/// <summary>The parameter string and the digest that request signatures are made of.</summary>
public static class OrvanTools
{
    /// <summary>
    /// The keys in ascending ordinal order, each written key=value, joined by "&amp;". Nothing is
    /// percent-encoded: the server checks the signature against exactly these bytes.
    /// </summary>
    public static string AppendAllArgs(IReadOnlyDictionary<string, string> args)
    {
        if (args.Count == 0) return "";
        var keys = args.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var key in keys)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(key).Append('=').Append(args[key]);
        }
        return sb.ToString();
    }

    /// <summary>SHA-1 of the UTF-8 bytes, as 40 upper-case hexadecimal digits.</summary>
    public static string Sha1(string str) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(str)));
}
