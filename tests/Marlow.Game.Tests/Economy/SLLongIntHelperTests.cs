/*
 * Pins two text forms of very large counts: the short one with a suffix, and the plain digits
 * written out from exponent notation.
 */
using System.Numerics;
using Marlow.Game.Economy;

namespace Marlow.Game.Tests.Economy;

public sealed class SLLongIntHelperTests
{
    /// <summary>
    /// Digits are cut, not rounded: 123456 gives 123.4k. One decimal is kept for k and m, three
    /// from b upwards, and a fraction cut to zero disappears, so 1034 gives 1k.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1234", "1.2k")]
    [InlineData("1034", "1k")]
    [InlineData("10000", "10k")]
    [InlineData("123456", "123.4k")]
    [InlineData("1234567", "1.2m")]
    [InlineData("1234567890", "1.234b")]
    [InlineData("1000000000", "1b")]
    [InlineData("1200000000", "1.200b")]
    [InlineData("1000000000000", "1t")]
    [InlineData("12345678901234567890123456789012345678901234567890", "12.345al")]
    [InlineData("1234567890123456789012345678901234567890123456789012345", "1.234")] // beyond the suffixes
    [InlineData("-1234", "-1.2k")]
    public void Large_counts_are_shortened_with_suffixes(string number, string shown) =>
        Assert.Equal(shown, SLLongIntHelper.GetItemNumShowStr(BigInteger.Parse(number)));

    /// <summary>
    /// The text and the number must agree: 1.5E+3 moves the point three places to 1500.
    /// </summary>
    [Theory]
    [InlineData("12345", "12345")]
    [InlineData("1.5E+3", "1500")]
    [InlineData("2e30", "2000000000000000000000000000000")]
    [InlineData("1.25E+40", "12500000000000000000000000000000000000000")]
    public void Exponent_forms_are_written_out_in_plain_digits(string value, string digits)
    {
        Assert.Equal(digits, SLLongIntHelper.GetBigIntStr(value));
        Assert.Equal(BigInteger.Parse(digits), SLLongIntHelper.GetBigIntNum(value));
    }
}
