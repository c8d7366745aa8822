namespace Marlow.Desktop;

/// <summary>What a window run did: frames run, the slowest frame's update and draw, whether the screenshot was written.</summary>
public readonly record struct DesktopRunResult(int Frames, double MaxFrameMs, bool ScreenshotWritten);
