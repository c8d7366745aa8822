namespace Marlow.Engine;

/// <summary>
/// A piece of behaviour on a game object. The world calls the life-cycle methods:
/// Awake when the object first becomes active, OnEnable/OnDisable as it is switched,
/// Start before its first Update, then FixedUpdate, Update and LateUpdate each frame.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal List<Routine>? Routines;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>Enabled components on active objects receive updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.SceneChanged();
            World.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Runs an iterator as a routine owned by this component; it stops when the object is disabled or destroyed.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!IsActiveAndEnabled)
        {
            World.Current.Log.Warning($"Routine not started: {Name} is inactive.");
            r.Stop();
            return r;
        }
        (Routines ??= new()).Add(r);
        World.Current.Routines.Add(r);
        return r;
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    /// <summary>
    /// Runs every fixed step. Most components have nothing to do there, and a long frame runs many
    /// fixed steps: this empty one marks its component as such when it first runs, and the loop leaves
    /// it out from then on. An override does not call it.
    /// </summary>
    protected internal virtual void FixedUpdate() => HasNoFixedUpdate = true;

    internal bool HasNoFixedUpdate;
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Contact entry with another collider; the payload comes from the physics layer.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Immediate-mode GUI pass (debug overlays); the renderer calls it after the scene is drawn.</summary>
    protected internal virtual void OnGUI(IGui gui) { }
}
