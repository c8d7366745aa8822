using Marlow.Desktop;

namespace Marlow.Desktop.Tests;

public sealed class FontCacheTests
{
    [Fact]
    public void Every_character_a_font_can_show_is_loaded_with_the_block_a_text_of_it_asks_for()
    {
        // An atlas is loaded by the blocks its texts name: a character whose block leaves it out would be drawn as '?'.
        foreach (var c in FontCache.Codepoints)
        {
            var block = FontCache.BlockOf(c);
            Assert.True(block != 0, $"U+{c:X4} belongs to no block");
            Assert.Contains(c, FontCache.CodepointsOf(block));
        }
        Assert.Equal(FontCache.Codepoints.Length, FontCache.Codepoints.Distinct().Count());
    }

    [Theory]
    [InlineData("Redeem $20", FontCache.AsciiBlock)]
    [InlineData("Café · 3×", FontCache.AsciiBlock | FontCache.Latin1Block)]
    [InlineData("Łódź", FontCache.AsciiBlock | FontCache.Latin1Block | FontCache.LatinExtendedBlock)]
    [InlineData("→ ★", FontCache.AsciiBlock | FontCache.SymbolBlock)]
    // Characters no atlas holds ask for nothing: they show as '?', which ASCII holds.
    [InlineData("\n漢", 0)]
    public void A_text_asks_for_the_blocks_of_its_characters(string text, int blocks)
    {
        Assert.Equal(blocks, FontCache.BlocksOf(text));
    }
}
