using System.Globalization;
using System.Numerics;

namespace Marlow.Game.Economy;

/// <summary>Short display of large counts ("1.2k", "1.234b") and plain digits from exponent forms.</summary>
public static class SLLongIntHelper
{
    private static readonly string[] Suffixes =
        { "", "k", "m", "b", "t", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al" };

    /// <summary>
    /// Drops whole thousand-groups and names them with a suffix. Up to millions one dropped digit is
    /// kept ("1.2m"), from billions on three ("1.234b", "1.200b"); a zero remainder is left out ("1k").
    /// </summary>
    public static string GetItemNumShowStr(BigInteger number)
    {
        var sign = number.Sign < 0 ? "-" : "";
        var s = BigInteger.Abs(number).ToString(CultureInfo.InvariantCulture);
        var n = s.Length;
        if (n <= 3) return sign + s;
        var g = (n - 1) / 3;
        var headLength = n - 3 * g;
        var result = sign + s[..headLength];
        if (g <= 2)
        {
            var d = s.Substring(headLength, 1);
            if (d != "0") result += "." + d;
        }
        else
        {
            var t = s.Substring(headLength, 3);
            if (t != "000") result += "." + t;
        }
        if (g < Suffixes.Length) result += Suffixes[g];
        return result;
    }

    public static string GetItemNumShowStr(long number) => GetItemNumShowStr(new BigInteger(number));

    /// <summary>The value's text, with an exponent form ("1.5E+20") written out in plain digits.</summary>
    public static string GetBigIntStr(string value)
    {
        value = value.Trim();
        if (value.IndexOf('E') < 0 && value.IndexOf('e') < 0) return value;
        if (decimal.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var dec))
            return decimal.Truncate(dec).ToString(CultureInfo.InvariantCulture);
        // Beyond the decimal range: mantissa digits shifted by the exponent.
        return TryParseExponent(value, out var big) ? big.ToString(CultureInfo.InvariantCulture) : value;
    }

    public static string GetBigIntStr(double value) => GetBigIntStr(value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The value's plain digits as a big integer; zero for text that is no number.</summary>
    public static BigInteger GetBigIntNum(string value) =>
        BigInteger.TryParse(GetBigIntStr(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : BigInteger.Zero;

    public static BigInteger GetBigIntNum(double value) => GetBigIntNum(GetBigIntStr(value));

    private static bool TryParseExponent(string text, out BigInteger result)
    {
        result = BigInteger.Zero;
        var e = text.IndexOfAny(new[] { 'E', 'e' });
        if (!int.TryParse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var exp)) return false;
        var mantissa = text[..e];
        var negative = mantissa.StartsWith('-');
        mantissa = mantissa.TrimStart('+', '-');
        var dot = mantissa.IndexOf('.');
        var fraction = dot < 0 ? 0 : mantissa.Length - dot - 1;
        var digits = mantissa.Replace(".", "");
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return false;
        var shift = exp - fraction;
        var value = BigInteger.Parse(digits, CultureInfo.InvariantCulture);
        value = shift >= 0 ? value * BigInteger.Pow(10, shift) : value / BigInteger.Pow(10, -shift);
        result = negative ? -value : value;
        return true;
    }
}
