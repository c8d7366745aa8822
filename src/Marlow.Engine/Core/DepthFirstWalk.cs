using System.Collections;

namespace Marlow.Engine;

/// <summary>
/// A transform and its descendants, parents before children, siblings in order; or only those active in
/// the hierarchy, leaving out the subtree below an inactive object (nothing below it is active). A node's
/// children are taken when the walk moves past it, so children added to the current node are still
/// visited. The walk's stack is borrowed from a pool and given back when a foreach ends, so a walk
/// allocates nothing.
/// </summary>
public readonly struct DepthFirstWalk : IEnumerable<Transform>
{
    private readonly Transform _root;
    private readonly bool _activeOnly;

    internal DepthFirstWalk(Transform root, bool activeOnly = false)
    {
        _root = root;
        _activeOnly = activeOnly;
    }

    public Enumerator GetEnumerator() => new(_root, _activeOnly);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Transform>
    {
        private Stack<Transform>? _stack;
        private Transform? _current;
        private readonly bool _activeOnly;

        internal Enumerator(Transform root, bool activeOnly)
        {
            _activeOnly = activeOnly;
            _stack = TransformStacks.Rent();
            if (!activeOnly || root.GameObject.ActiveInHierarchy) _stack.Push(root);
            _current = null;
        }

        public readonly Transform Current => _current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_stack == null) return false;
            if (_current != null)
            {
                var children = _current.ChildList;
                for (var i = children.Count - 1; i >= 0; i--)
                    if (!_activeOnly || children[i].GameObject is { ActiveSelf: true, IsDestroyed: false }) _stack.Push(children[i]);
            }
            if (_stack.Count == 0)
            {
                _current = null;
                return false;
            }
            _current = _stack.Pop();
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_stack == null) return;
            TransformStacks.Return(_stack);
            _stack = null;
            _current = null;
        }
    }
}

/// <summary>Stacks for walking the scene, kept per thread so that nested and repeated walks allocate nothing.</summary>
internal static class TransformStacks
{
    [ThreadStatic] private static Stack<Stack<Transform>>? _spare;

    public static Stack<Transform> Rent()
    {
        var spare = _spare;
        return spare is { Count: > 0 } ? spare.Pop() : new Stack<Transform>(64);
    }

    public static void Return(Stack<Transform> stack)
    {
        stack.Clear();
        (_spare ??= new Stack<Stack<Transform>>()).Push(stack);
    }
}
