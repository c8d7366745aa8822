using System.Net;
using System.Text.RegularExpressions;

namespace Marlow.Server.Protocol;

/// <summary>
/// The parameters of one game request, read from a raw form body or query string.
/// The game writes "key=value" pairs without percent-encoding and signs exactly those bytes, so the
/// signature is checked against the raw text first; a sender that does percent-encode is checked
/// against the decoded pairs as well. Either way the key is needed to pass.
/// </summary>
public sealed partial class SignedForm
{
    private readonly Dictionary<string, string> _values;

    private SignedForm(Dictionary<string, string> values, string? signature, string rawSigned)
    {
        _values = values;
        Signature = signature;
        RawSigned = rawSigned;
    }

    public string? Signature { get; }

    /// <summary>The raw text with the signature pair cut out: what the sender signed when it did not encode.</summary>
    public string RawSigned { get; }

    public IReadOnlyDictionary<string, string> Values => _values;

    public string? this[string key] => _values.TryGetValue(key, out var v) ? v : null;

    [GeneratedRegex("(?:^|&)signature=([0-9a-fA-F]{40})(?=&|$)")]
    private static partial Regex SignaturePair();

    public static SignedForm Parse(string raw)
    {
        string? signature = null;
        var rawSigned = raw;
        var m = SignaturePair().Match(raw);
        if (m.Success)
        {
            signature = m.Groups[1].Value;
            var start = m.Index;
            var length = m.Length;
            // Cut "signature=..." together with exactly one of its "&" neighbours.
            if (raw[start] != '&' && start + length < raw.Length)
            {
                length += 1;
            }
            rawSigned = raw.Remove(start, length);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in SplitPairs(rawSigned))
        {
            values[pair.Key] = pair.Value;
        }
        return new SignedForm(values, signature, rawSigned);
    }

    private static IEnumerable<KeyValuePair<string, string>> SplitPairs(string text)
    {
        if (text.Length == 0)
        {
            yield break;
        }
        foreach (var part in text.Split('&'))
        {
            var eq = part.IndexOf('=');
            yield return eq < 0
                ? new KeyValuePair<string, string>(part, "")
                : new KeyValuePair<string, string>(part[..eq], part[(eq + 1)..]);
        }
    }

    /// <summary>Checks the signature; on a match through the decoded form the values become the decoded ones.</summary>
    public bool VerifyAndSettle(string token, string signingKey)
    {
        if (Signature is null)
        {
            return false;
        }
        if (Sha1Signer.Matches(Sha1Signer.Sign(token, RawSigned, signingKey), Signature))
        {
            return true;
        }
        var decoded = SplitPairs(RawSigned)
            .Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p.Key), WebUtility.UrlDecode(p.Value)))
            .ToList();
        if (Sha1Signer.Matches(Sha1Signer.Sign(token, Sha1Signer.JoinSorted(decoded), signingKey), Signature))
        {
            _values.Clear();
            foreach (var p in decoded)
            {
                _values[p.Key] = p.Value;
            }
            return true;
        }
        return false;
    }
}
