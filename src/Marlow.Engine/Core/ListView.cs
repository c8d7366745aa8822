using System.Collections;

namespace Marlow.Engine;

/// <summary>
/// A read-only view of a list owned by the scene graph (an object's components, a transform's children).
/// Its foreach runs on the list's own struct enumerator, so walking the scene allocates nothing; changing
/// the list while it is walked throws, as it does for the list itself.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
