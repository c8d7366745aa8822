namespace Marlow.Engine;

/// <summary>What a camera does to the frame before it draws: fill it with its background colour, or keep it.</summary>
public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}
