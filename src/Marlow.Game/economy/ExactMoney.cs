using System.Globalization;

namespace Marlow.Game.Economy;

/// <summary>
/// Amounts of money as the server keeps them: decimals to the millionth. Values that arrive as floats
/// (a block's pay from its configuration, a command's argument) are taken at the digits they were
/// written with, so 0.7 is 0.7 and a sum of them adds up exactly.
/// </summary>
public static class ExactMoney
{
    /// <summary>The server's unit is a millionth: no amount has more decimals than this.</summary>
    public const int Decimals = 6;

    // A float holds about seven significant digits: the decimal conversion keeps exactly those.
    public static decimal Of(float value) => float.IsFinite(value) ? Math.Round((decimal)value, Decimals, MidpointRounding.AwayFromZero) : 0m;

    // A double that is exactly a float was one (a block's pay widened): the float's digits are the amount.
    public static decimal Of(double value) =>
        !double.IsFinite(value) ? 0m
        : (double)(float)value == value ? Of((float)value)
        : Math.Round((decimal)value, Decimals, MidpointRounding.AwayFromZero);

    /// <summary>A command argument of any numeric kind, or its text; anything else is 0.</summary>
    public static decimal Of(object? value) => value switch
    {
        decimal d => d,
        float f => Of(f),
        double d => Of(d),
        int i => i,
        long l => l,
        string s when decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => 0m,
    };

    /// <summary>The amount written the way the wire carries it (invariant, no exponent).</summary>
    public static string Invariant(decimal value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
