/*
 * Pins the text CorvidDebug produces: the hex form of a colour, and the coloured log line with its
 * optional script, method and line parts.
 */
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Tests.Support;

public sealed class CorvidDebugTests : SupportFixture
{
    /// <summary>
    /// For the fourth row, 0.2, 0.4 and 0.6 times 255 give 51, 102 and 153, which are 33, 66 and 99
    /// in hex.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, "#00FF00")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "#808080")] // 127.5 rounds to 128
    [InlineData(1f, 0f, 1f, 0f, "#FF00FF")]       // alpha ignored
    [InlineData(0.2f, 0.4f, 0.6f, 1f, "#336699")]
    [InlineData(1.5f, -0.2f, 0.001f, 1f, "#FF0000")] // out-of-range channels clamp
    public void ColorToHex_rounds_each_channel_to_a_byte(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, CorvidDebug.ColorToHex(new Color(r, g, b, a)));

    [Fact]
    public void Log_lines_carry_only_the_parts_that_were_given()
    {
        CorvidDebug.Log("hello", Color.Green);
        CorvidDebug.Log("at", Color.Red, "Ball", "Launch", 42);
        CorvidDebug.Log("line zero", Color.Red, "", "", 0);

        Assert.True(Log.HasExactly("<color=#00FF00>hello</color>"));
        Assert.True(Log.HasExactly("<color=#FF0000>at    ---    script:Ball    ---    method:Launch    ---    line:42</color>"));
        Assert.True(Log.HasExactly("<color=#FF0000>line zero    ---    line:0</color>"));
    }
}
