using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// Image files loaded as textures once each; a file that fails to load is reported once and drawn plain.
/// The decoded pixels are let go once the texture holds them. A texture gets its mipmaps the first time
/// it is drawn smaller than it is (a third more memory, and only where it helps the look).
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Drawn at less than this share of its size, a texture samples from mipmaps.</summary>
    public const float MipmapBelowScale = 0.75f;

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, Texture2D> _mipmapped = new();

    public Texture2D? Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var known)) return known is { } k && _mipmapped.TryGetValue(k.Id, out var m) ? m : known;
        var file = Path.IsPathRooted(path) ? path : Path.Combine(Resources.Root, path);
        Texture2D? tex = null;
        if (File.Exists(file))
        {
            // LoadTexture frees the decoded image once it is uploaded.
            var t = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
        }
        if (tex == null) World.Current.Log.Warning($"Texture {file} could not be loaded; drawn without it.");
        _textures[path] = tex;
        return tex;
    }

    public Texture2D? Get(Sprite? sprite) => sprite == null ? null : Get(sprite.FilePath);

    /// <summary>
    /// The texture as it is to be drawn at the given scale (screen pixels per texel along its larger
    /// side): below <see cref="MipmapBelowScale"/> it is given mipmaps and trilinear filtering, once.
    /// </summary>
    public Texture2D ForScale(Texture2D tex, float scale)
    {
        if (scale >= MipmapBelowScale || tex.Mipmaps > 1) return tex;
        if (_mipmapped.TryGetValue(tex.Id, out var done)) return done;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _mipmapped[tex.Id] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _mipmapped.Clear();
    }
}
