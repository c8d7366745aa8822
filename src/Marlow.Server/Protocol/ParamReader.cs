using System.Globalization;

namespace Marlow.Server.Protocol;

/// <summary>
/// Typed, range-checked reading of request parameters. The first failure is kept and every later
/// read returns a default, so a handler reads all it needs in one <see cref="GameRequest.Read"/>,
/// which turns the failure into the request's refusal.
/// </summary>
public sealed class ParamReader(SignedForm form)
{
    public Refusal? Failure { get; private set; }

    private void Fail(string message) => Failure ??= Refusal.Parameter(message);

    /// <summary>A value that read but does not make sense: the request fails with this message.</summary>
    public void Reject(string message) => Fail(message);

    /// <summary>A request that read but may not be served as it is: it fails with this refusal.</summary>
    public void Refuse(Refusal refusal) => Failure ??= refusal;

    private string? Raw(string key, bool required)
    {
        var v = form[key];
        if (v is null && required)
        {
            Fail($"missing parameter \"{key}\"");
        }
        return v;
    }

    public string Text(string key, int maxLength, bool required = true)
    {
        var v = Raw(key, required) ?? "";
        if (v.Length > maxLength)
        {
            Fail($"parameter \"{key}\" is longer than {maxLength} characters");
            return "";
        }
        if (v.Any(char.IsControl))
        {
            Fail($"parameter \"{key}\" holds control characters");
            return "";
        }
        return v;
    }

    public long Integer(string key, long min, long max, bool required = true, long fallback = 0)
    {
        var v = Raw(key, required);
        if (v is null)
        {
            return fallback;
        }
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            Fail($"parameter \"{key}\" is not an integer");
            return fallback;
        }
        if (n < min || n > max)
        {
            Fail($"parameter \"{key}\" = {n} is outside {min}..{max}");
            return fallback;
        }
        return n;
    }

    public bool Flag(string key, bool required = true)
    {
        var v = Raw(key, required);
        if (v is null)
        {
            return false;
        }
        // The game writes its once-more flag from a boolean; accept that spelling too.
        switch (v)
        {
            case "0": case "False": case "false": return false;
            case "1": case "True": case "true": return true;
            default:
                Fail($"parameter \"{key}\" is not a flag (0 or 1)");
                return false;
        }
    }

    /// <summary>A non-negative amount, as written by the game in its float text form.</summary>
    public decimal Amount(string key, decimal max, bool required = true)
    {
        var v = Raw(key, required);
        if (v is null)
        {
            return 0;
        }
        if (!decimal.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            Fail($"parameter \"{key}\" is not a number");
            return 0;
        }
        if (d < 0 || d > max)
        {
            Fail($"parameter \"{key}\" = {v} is outside 0..{max.ToString(CultureInfo.InvariantCulture)}");
            return 0;
        }
        return d;
    }
}
