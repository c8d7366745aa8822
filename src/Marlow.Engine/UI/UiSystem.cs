namespace Marlow.Engine;

/// <summary>The per-frame UI work the loop drives: canvas placement for the window size, then layout.</summary>
public sealed class UiSystem : IFrameSystem
{
    public void Tick(float scaledDt, float unscaledDt) => Canvas.ForceUpdateCanvases();
}
