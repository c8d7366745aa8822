/*
 * Checks how Resources turns paths without extension into texts, sprites and prefabs. The
 * constructor points the static Resources.Root at a temporary folder, which Dispose deletes; the
 * tests fill it through Write, or register a prefab builder in code, and then load by path.
 * Sprites come from bare PNG headers, since only their size is looked at, and their slice borders
 * from UI/slices.json.
 */
using Marlow.Engine;

namespace Marlow.Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-res-").FullName;

    public ResourcesTests()
    {
        World.Reset();
        Resources.Root = _root;
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Builds the 8-byte signature and the 25-byte IHDR chunk of a PNG, 33 bytes without any image
    /// data. Width goes at offset 16 (8 signature, 4 length, 4 type) and height at 20, both
    /// big-endian as PNG demands; depth, colour type and checksum stay zero.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }

    [Fact]
    public void Paths_without_extension_find_texts_sprites_with_sizes_and_slice_borders()
    {
        // The text starts with a byte order mark, which the loaded Text must no longer contain.
        Write("TextConfig/lang_en.json", "\uFEFF{\"1\":\"x\"}"u8.ToArray());
        Write("UI/panel.png", PngHeader(96, 64));
        Write("UI/plain.png", PngHeader(8, 8));
        Write("UI/slices.json", "{\"borders\": {\"UI/panel\": [10, 12, 14, 16]}}"u8.ToArray());

        Assert.Equal("{\"1\":\"x\"}", Resources.Load<TextAsset>("TextConfig/lang_en")!.Text);
        var panel = Resources.Load<Sprite>("UI/panel")!;
        Assert.Equal((96, 64), (panel.Width, panel.Height));
        Assert.Equal(new System.Numerics.Vector4(10, 12, 14, 16), panel.Border);
        Assert.Equal(default, Resources.Load<Sprite>("UI/plain")!.Border);
        Assert.Null(Resources.Load<Sprite>("UI/missing"));
        // Names carry neither folder nor extension, and slices.json in the same folder does not
        // turn up as a sprite.
        Assert.Equal(new[] { "panel", "plain" }, Resources.LoadAll<Sprite>("UI").Select(s => s.Name));
    }

    [Fact]
    public void Unreadable_slice_borders_are_logged_and_images_draw_unsliced()
    {
        Write("UI/panel.png", PngHeader(96, 64));
        // The JSON breaks off inside the array. The sprite must still load, with an empty border,
        // and the problem be logged once.
        Write("UI/slices.json", "{\"borders\": {\"UI/panel\": [10"u8.ToArray());
        Assert.Equal(default, Resources.Load<Sprite>("UI/panel")!.Border);
        Assert.Equal(1, World.Current.Log.ErrorCount);
    }

    [Fact]
    public void Prefabs_build_a_fresh_hierarchy_each_time()
    {
        var built = 0;
        Resources.RegisterPrefab("Prefabs/UI/Thing", () => { built++; var go = new GameObject(); new GameObject("child").Transform.SetParent(go.Transform); return go; });
        var prefab = Resources.Load<Prefab>("Prefabs/UI/Thing")!;
        var a = EngineObject.Instantiate(prefab);
        var b = EngineObject.Instantiate(prefab);
        // One Load and two Instantiate calls make two builds, so loading adds none of its own.
        Assert.Equal(2, built);
        Assert.NotSame(a, b);
        // The builder leaves its object unnamed; the name comes from the last part of the prefab
        // path.
        Assert.Equal("Thing", a.Name);
        Assert.NotNull(a.Transform.Find("child"));
    }
}
