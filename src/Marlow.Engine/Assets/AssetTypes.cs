using System.Numerics;
using System.Text;

namespace Marlow.Engine;

/// <summary>A text or binary resource file.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes, string? filePath = null)
    {
        Name = name;
        Bytes = bytes;
        FilePath = filePath;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string? FilePath { get; }

    /// <summary>The content as UTF-8, without a byte-order mark.</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>An image resource; the renderer decodes the file, the game only needs its name and size.</summary>
public sealed class Sprite
{
    public Sprite(string name, string? filePath, int width, int height)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Left, bottom, right, top borders in pixels for sliced drawing.</summary>
    public Vector4 Border { get; init; }

    public override string ToString() => Name;
}

/// <summary>A sound resource: the file and its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? filePath, float length)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
    }

    public string Name { get; }
    public string? FilePath { get; }
    public float Length { get; }
    public override string ToString() => Name;
}
