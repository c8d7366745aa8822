using Marlow.Engine;
using Image = Raylib_cs.Image;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// Puts the game's icon on the window, for its title bar and the task bar: several sizes, so the
/// desktop picks a sharp one for each place. A missing icon file leaves the desktop's default icon.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sizes given to the window, from the icon files shipped beside the program.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static string FilePath(int size) => Path.Combine(AppContext.BaseDirectory, "Icons", $"marlow-{size}.png");

    public static unsafe void Apply(EngineLog log)
    {
        var images = new List<Image>();
        foreach (var size in Sizes)
        {
            var file = FilePath(size);
            if (!File.Exists(file)) continue;
            var image = Raylib.LoadImage(file);
            if (!Raylib.IsImageValid(image)) continue;
            // The window system takes 8-bit RGBA pixels only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0)
        {
            log.Warning($"The window icon {FilePath(Sizes[^1])} could not be loaded; the window keeps the desktop's default icon.");
            return;
        }
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }
}
