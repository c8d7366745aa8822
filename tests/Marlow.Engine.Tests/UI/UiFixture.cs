using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

/// <summary>A fresh world with a window size, the game's fonts as resources, and small UI builders.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960)
    {
        World = World.Reset();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Resources.Root = AssetsRoot();
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>The game's resource folder in the source tree (the engine tests do not copy it).</summary>
    public static string AssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Marlow.Game", "Assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        var main = "/work/main/src/Marlow.Game/Assets";
        return Directory.Exists(main) ? main : throw new DirectoryNotFoundException("src/Marlow.Game/Assets not found above the test folder.");
    }

    public void Resize(int width, int height)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas.ForceUpdateCanvases();
    }

    public static Canvas ScreenCanvas(string name, int sortingOrder = 0)
    {
        var rt = RectTransform.Create(name);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>A child at a point anchor with its pivot at the centre.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorAt(anchor, size, offset, new Vector2(0.5f, 0.5f));
        return rt;
    }

    /// <summary>A button with an image covering the given rect of the parent; counts its clicks.</summary>
    public static (Button button, Func<int> clicks) Button(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var rt = Box(parent, name, anchor, size);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        var count = 0;
        button.OnClick.AddListener(() => count++);
        return (button, () => count);
    }
}
