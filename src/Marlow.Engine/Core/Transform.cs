using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent, and the object's place among its siblings.
/// World values are derived from the parent chain when first read and kept until this transform or one
/// above it changes; a change marks the subtree below, and a value set to what it already was changes nothing.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world values as last derived, and which of them are still true. A value known here is known
    // for every transform above too, so a change stops marking where it finds nothing known.
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private int _known;
    private const int KnownMatrix = 1, KnownRotation = 2, KnownScale = 4;

    private void Changed()
    {
        if (_known == 0) return;
        _known = 0;
        foreach (var c in _children) c.Changed();
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void SetLocalPosition(Vector3 value)
    {
        if (Same(value, _localPosition)) return;
        _localPosition = value;
        Changed();
    }

    private void SetLocalRotation(Quaternion value)
    {
        if (Same(value, _localRotation)) return;
        _localRotation = value;
        Changed();
    }

    private void SetLocalScale(Vector3 value)
    {
        if (Same(value, _localScale)) return;
        _localScale = value;
        Changed();
    }

    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set => SetLocalPosition(value); }
    public Quaternion LocalRotation { get => _localRotation; set => SetLocalRotation(Quaternion.Normalize(value)); }
    public Vector3 LocalScale { get => _localScale; set => SetLocalScale(value); }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>Local-to-world matrix for row vectors: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if ((_known & KnownMatrix) != 0) return _world;
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _world = Parent == null ? m : m * Parent.LocalToWorldMatrix;
            _known |= KnownMatrix;
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => SetLocalPosition(Parent == null ? value : Parent.InverseTransformPoint(value));
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_known & KnownRotation) != 0) return _worldRotation;
            // A root's is known as well: its children's rest on it.
            _worldRotation = Parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
            _known |= KnownRotation;
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((_known & KnownScale) != 0) return _worldScale;
            _worldScale = Parent == null ? _localScale : _localScale * Parent.LossyScale;
            _known |= KnownScale;
            return _worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(Quat.Euler(eulerDegrees), _localRotation);

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-10f) Rotation = Quat.LookRotation(dir);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this object under parent (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");

        var wasActive = GameObject.ActiveInHierarchy;
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        World.Current.SceneChanged();

        Parent = parent;
        Changed();
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.GameObject.Scene);
        }
        else GameObject.Scene.AddRoot(GameObject);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            SetLocalScale(new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z)));
        }
        OnParentChanged();

        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(GameObject, nowActive);
    }

    /// <summary>Hook for transforms that cache layout from their parent.</summary>
    protected virtual void OnParentChanged() { }

    private void SetSceneRecursive(Scene scene)
    {
        foreach (var t in DepthFirst()) t.GameObject.Scene = scene;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent != null ? Parent._children.IndexOf(this) : GameObject.Scene.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.Current.SceneChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The component of type T on the descendant at a path of child names, or null when either is missing.</summary>
    public T? Find<T>(string path) where T : class => Find(path)?.GameObject.GetComponent<T>();

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), active or not.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>This transform and its descendants, parents before children, siblings in order.</summary>
    public DepthFirstWalk DepthFirst() => new(this);

    /// <summary>This transform and its descendants that are active in the hierarchy, in the same order.</summary>
    public DepthFirstWalk ActiveDepthFirst() => new(this, activeOnly: true);

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path()
    {
        var names = new List<string>();
        for (var t = this; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        Parent = null;
        Changed();
        World.Current.SceneChanged();
    }
}
