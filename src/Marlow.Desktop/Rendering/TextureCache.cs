/*
 * Gives the UI renderer a texture for a sprite's path: the first request loads the file and stores
 * the outcome, and later ones read the dictionary until Dispose unloads the textures.
 */
using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>Image files loaded as textures once each, with mipmaps; a file that fails to load is reported once and drawn plain.</summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by the path as passed; a null value marks a failed load, so it is neither retried nor
    /// logged again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var known)) return known;
        var file = Path.IsPathRooted(path) ? path : Path.Combine(Resources.Root, path);
        Texture2D? tex = null;
        if (File.Exists(file))
        {
            var t = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(t))
            {
                // Must precede the filter: trilinear filtering blends between the mipmap levels,
                // whose count this call writes into t.
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                tex = t;
            }
        }
        if (tex == null) World.Current.Log.Warning($"Texture {file} could not be loaded; drawn without it.");
        _textures[path] = tex;
        return tex;
    }

    public Texture2D? Get(Sprite? sprite) => sprite == null ? null : Get(sprite.FilePath);

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        // Emptied so that a second Dispose unloads nothing twice.
        _textures.Clear();
    }
}
