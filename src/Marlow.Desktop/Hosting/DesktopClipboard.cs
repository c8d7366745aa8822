using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>The system clipboard through the window library; without a window it reads empty and ignores writes.</summary>
public static class DesktopClipboard
{
    public static string Get()
    {
        if (!Raylib.IsWindowReady()) return "";
        return Raylib.GetClipboardText_() ?? "";
    }

    public static bool Set(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text ?? "");
        return true;
    }
}
