namespace Marlow.Engine;

// Components the frame looks for every frame keep themselves on a list while enabled, so that finding
// them does not walk the scene.
public sealed partial class World
{
    /// <summary>The canvases whose OnEnable ran and whose OnDisable has not, in the order they were enabled.</summary>
    internal readonly List<Canvas> EnabledCanvases = new();

    /// <summary>The cameras whose OnEnable ran and whose OnDisable has not, in the order they were enabled.</summary>
    internal readonly List<Camera> EnabledCameras = new();

    internal static void Enlist<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
