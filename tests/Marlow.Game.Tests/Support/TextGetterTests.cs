/*
 * Checks the game's text table from two sides: the English table the game loads by default, and
 * small hand-made tables written to a temporary resource folder. A test sets up its folder first,
 * if it needs one, then calls Init, and only then looks texts up, because Init reads the file. The
 * inherited log recorder shows what loading reported.
 */
using System.Text.Json;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Tests.Support;

public sealed class TextGetterTests : SupportFixture
{
    // Every text id the game looks up, with the number of placeholders its caller fills in.
    public static readonly TheoryData<int, int> GameTextIds = new()
    {
        { 30001, 0 }, { 30002, 0 }, { 30003, 1 }, { 30004, 1 }, { 30005, 0 }, { 30006, 0 }, { 30007, 0 },
        { 30008, 0 }, { 30009, 1 }, { 30010, 0 }, { 30012, 0 }, { 30013, 0 }, { 30014, 0 }, { 30015, 0 },
        { 30016, 0 }, { 30017, 0 }, { 30020, 0 }, { 31001, 0 }, { 31002, 0 }, { 32001, 1 }, { 32003, 0 },
        { 32004, 1 }, { 32005, 1 }, { 32006, 0 }, { 32007, 0 }, { 33001, 0 }, { 33002, 2 }, { 33003, 2 },
        { 34001, 1 }, { 34002, 0 }, { 34003, 3 }, { 34004, 2 }, { 34005, 0 }, { 34006, 0 }, { 34007, 0 }, { 34008, 0 },
        { 34009, 0 }, { 34010, 0 }, { 35001, 0 }, { 35002, 0 }, { 35003, 0 }, { 36001, 2 },
    };

    /// <summary>
    /// With one placeholder, {0} must be present and {1} and {2} absent. An index of 3 or more
    /// escapes the loop, but string.Format then throws because too few arguments are given.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameTextIds))]
    public void The_english_table_has_a_text_with_the_right_placeholders(int id, int placeholders)
    {
        TextGetter.Init();

        var text = TextGetter.Get(id);
        Assert.DoesNotContain("[null text key:]", text);
        Assert.False(string.IsNullOrWhiteSpace(text));
        for (var i = 0; i < 3; i++)
            Assert.Equal(i < placeholders, text.Contains("{" + i + "}", StringComparison.Ordinal));
        var args = Enumerable.Range(0, placeholders).Select(i => (object)("v" + i)).ToArray();
        _ = string.Format(text, args); // a stray brace would throw here
    }

    [Fact]
    public void The_table_file_is_a_json_object_of_decimal_ids_to_texts()
    {
        TextGetter.Init();
        using var doc = JsonDocument.Parse(Resources.Load<TextAsset>("TextConfig/lang_en")!.Text);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            Assert.True(int.TryParse(p.Name, out _), p.Name);
            Assert.Equal(JsonValueKind.String, p.Value.ValueKind);
        }
        Assert.Equal("en", TextGetter.GetLang());
    }

    [Fact]
    public void Unknown_id_shows_the_missing_marker()
    {
        TextGetter.Init();
        Assert.Equal("[null text key:]99999", TextGetter.Get(99999));
    }

    /// <summary>
    /// The first case is JSON cut off after a comma; the second is valid JSON, but an array where
    /// an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"30001\": \"a\", ")]
    [InlineData("[\"30001\"]")]
    public void A_malformed_table_is_logged_and_leaves_the_table_empty(string content)
    {
        // A good table is loaded first from the same path, which proves the folder is really read
        // and that the later empty result comes from the content.
        UseResourceFolder(("TextConfig/lang_en.json", "{\"30001\": \"kept before\"}"));
        TextGetter.Init();
        Assert.Equal("kept before", TextGetter.Get(30001));

        // The reset makes a new world, so the recorder has to be attached again, before Init, or
        // the error would go unrecorded.
        World.Reset();
        World.Current.Log.AddSink(Log);
        UseResourceFolder(("TextConfig/lang_en.json", content));
        TextGetter.Init();

        Assert.Equal("[null text key:]30001", TextGetter.Get(30001));
        Assert.True(Log.Has(LogLevel.Error, "TextConfig/lang_en"));
    }

    [Fact]
    public void Non_numeric_keys_are_skipped_and_number_values_read_as_text()
    {
        // One entry for each case: "x1" is skipped with a warning, the number 12 is read as "12",
        // and "eight" loads normally despite the bad key before it.
        UseResourceFolder(("TextConfig/lang_en.json", "{\"x1\": \"no\", \"7\": 12, \"8\": \"eight\"}"));
        TextGetter.Init();

        Assert.Equal("12", TextGetter.Get(7));
        Assert.Equal("eight", TextGetter.Get(8));
        Assert.True(Log.Has(LogLevel.Warning, "x1"));
    }
}
