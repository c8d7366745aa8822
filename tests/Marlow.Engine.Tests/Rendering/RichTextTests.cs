/*
 * Pins how RichText reads markup: Strip returns the bare text, Spans cuts it into runs with their
 * colour and style, and TryParseColor turns a colour value into a Color.
 */
using Marlow.Engine;

namespace Marlow.Engine.Tests.Rendering;

public sealed class RichTextTests
{
    /// <summary>
    /// Unknown tags and unreadable colours stay as text, but a known tag is removed even without
    /// its partner: the stray closing b goes and leaves two spaces behind.
    /// </summary>
    [Theory]
    [InlineData("<color=green>login ok</color>", "login ok")]
    [InlineData("a <color=#FF8800>b</color> c", "a b c")]
    [InlineData("<b>bold <i>both</i></b>", "bold both")]
    [InlineData("<size=40>big</size>", "big")]
    [InlineData("x < 3 and y > 2", "x < 3 and y > 2")]
    [InlineData("<color=nocolour>kept</color>", "<color=nocolour>kept")]
    [InlineData("dangling <color=red>open", "dangling open")]
    [InlineData("stray </b> close", "stray  close")]
    [InlineData("<unknown>tag", "<unknown>tag")]
    public void Strip_removes_well_formed_tags_only(string text, string expected) =>
        Assert.Equal(expected, RichText.Strip(text));

    [Fact]
    public void Spans_carry_nested_colours_and_styles()
    {
        var spans = RichText.Spans("a<color=red>b<color=#00FF0080>c</color>d</color><b>e</b>");
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, spans.Select(s => s.Text));
        Assert.Null(spans[0].Color);
        Assert.Equal(Color.FromBytes(255, 0, 0), spans[1].Color);
        Assert.Equal(Color.FromBytes(0, 255, 0, 0x80), spans[2].Color);
        // Closing the inner colour brings the outer red back for d.
        Assert.Equal(Color.FromBytes(255, 0, 0), spans[3].Color);
        Assert.True(spans[4].Bold);
        Assert.Null(spans[4].Color);
    }

    /// <summary>
    /// Short hex doubles each digit, so #f80 reads as ff 88 00, which is 255, 136, 0. Quotes around
    /// the value are ignored.
    /// </summary>
    [Theory]
    [InlineData("cyan", 0, 255, 255)]
    [InlineData("#f80", 255, 136, 0)]
    [InlineData("\"#102030\"", 16, 32, 48)]
    public void Colour_values_parse_as_names_short_and_long_hex(string value, int r, int g, int b)
    {
        Assert.True(RichText.TryParseColor(value, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), c);
    }
}
