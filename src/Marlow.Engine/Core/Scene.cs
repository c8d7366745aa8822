/*
 * Holds root objects in sibling order and bumps the current world's scene version when the list is
 * edited, so the next frame pass collects components afresh.
 */
namespace Marlow.Engine;

/// <summary>A loaded scene: the ordered list of its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (_roots.Contains(go)) return;
        _roots.Add(go);
        World.Current.SceneChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go)) World.Current.SceneChanged();
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        // Clamped against the count after removal: with three roots, int.MaxValue becomes 2, the
        // end.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        World.Current.SceneChanged();
    }

    public override string ToString() => Name;
}
