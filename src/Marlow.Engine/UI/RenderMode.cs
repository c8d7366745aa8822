namespace Marlow.Engine;

/// <summary>How a canvas is shown: over the whole screen, or as a flat object in the 3D world.</summary>
public enum RenderMode { ScreenSpaceOverlay, WorldSpace }
