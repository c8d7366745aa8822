namespace Marlow.Engine;

/// <summary>Something the frame loop drives besides components: the tween runner, the physics world.</summary>
public interface IFrameSystem
{
    /// <summary>One fixed step of game time (physics).</summary>
    void FixedStep(float dt) { }

    /// <summary>Once per frame after the routines, before LateUpdate (tweens).</summary>
    void Tick(float scaledDt, float unscaledDt) { }
}

/// <summary>
/// Everything a running game holds: scenes and their objects, the clock, the log, input, screen,
/// preferences and the systems the loop drives. One world is current at a time; tests make a new one.
/// </summary>
public sealed partial class World
{
    private static World _current = new();

    public static World Current => _current;

    /// <summary>Starts over with an empty world (hosts call it once; tests before each case).</summary>
    public static World Reset()
    {
        _current.Dispose();
        _current = new World();
        return _current;
    }

    private readonly Scene _persistent = new("DontDestroyOnLoad");
    private readonly List<(EngineObject obj, float at)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    private string? _pendingScene;

    internal readonly Dictionary<string, Action> SceneBuilders = new();
    internal readonly List<Routine> Routines = new();
    internal FrameClock Clock { get; } = new();

    public EngineLog Log { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public ApplicationState Application { get; } = new();
    public Scene ActiveScene { get; private set; } = new("Untitled");
    public Scene PersistentScene => _persistent;
    public ResourceStore Resources { get; } = new();
    public PreferenceStore Preferences { get; set; } = new();
    public IAudioBackend Audio { get; set; } = new RecordingAudioBackend();

    /// <summary>
    /// The device's calendar clock (what the game stamps requests with and counts refills by): the
    /// system's, or a simulated one that a headless run advances with its frames and shares with its server.
    /// </summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a system the loop drives, once; returns the one already there of the same type.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        var made = create();
        _systems.Add(made);
        return made;
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    internal IReadOnlyList<IFrameSystem> Systems => _systems;

    public IEnumerable<Scene> LoadedScenes
    {
        get { yield return _persistent; yield return ActiveScene; }
    }

    // ---- scenes ----

    internal void RequestSceneLoad(string name)
    {
        if (!SceneBuilders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered."); return; }
        _pendingScene = name;
    }

    internal void LoadSceneNow(string name)
    {
        if (!SceneBuilders.TryGetValue(name, out var builder)) { Log.Error($"Scene '{name}' is not registered."); return; }
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        ActiveScene = new Scene(name);
        SceneChanged();
        builder();
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == _persistent) return;
        root.Scene.RemoveRoot(root);
        foreach (var t in root.Transform.DepthFirst()) t.GameObject.Scene = _persistent;
        _persistent.AddRoot(root);
    }

    // ---- finding ----

    internal GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in LoadedScenes)
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        return FirstActive(static (go, name) => go.Name == name, nameOrPath);
    }

    internal GameObject? FindWithTag(string tag) => FirstActive(static (go, t) => go.Tag == t, tag);

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAllInto(list, includeInactive);
        return list;
    }

    /// <summary>Appends every live T of the loaded scenes to list, in hierarchy order, without a list of its own.</summary>
    internal void FindAllInto<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (includeInactive)
                    foreach (var t in root.Transform.DepthFirst()) t.GameObject.AddComponentsTo(list);
                else
                    foreach (var t in root.Transform.ActiveDepthFirst()) t.GameObject.AddComponentsTo(list);
            }
    }

    // The first active object, in hierarchy order, that the test accepts.
    private GameObject? FirstActive(Func<GameObject, string, bool> test, string arg)
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var t in root.Transform.ActiveDepthFirst())
                    if (test(t.GameObject, arg)) return t.GameObject;
        return null;
    }

    /// <summary>Every transform of the loaded scenes, in hierarchy order.</summary>
    public IEnumerable<Transform> AllTransforms()
    {
        var stack = new Stack<Transform>();
        foreach (var scene in LoadedScenes)
        {
            var roots = scene.Roots;
            // Walked back to front onto the stack so the roots come out in their order.
            for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t;
                var children = t.Children;
                for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
            }
        }
    }

    // ---- life cycle ----

    internal void OnComponentAdded(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        foreach (var t in go.Transform.DepthFirst().ToList())
        {
            if (nowActive && !t.GameObject.ActiveInHierarchy) continue;
            if (!nowActive && !t.GameObject.ActiveSelf && t != go.Transform) continue;
            foreach (var c in t.GameObject.ComponentList.ToArray())
            {
                // A callback earlier in this walk may have switched the object back; what it did then
                // stands, so that only the components of an active object are the enabled ones.
                if (c.IsDestroyed || t.GameObject.ActiveInHierarchy != nowActive) continue;
                if (nowActive) Activate(c);
                else Deactivate(c);
            }
        }
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    private void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        c.StopAllCoroutines();
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((obj, Clock.Time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                var subtree = go.Transform.DepthFirst().ToList();
                foreach (var t in subtree)
                    foreach (var c in t.GameObject.ComponentList.ToArray()) Deactivate(c);
                foreach (var t in subtree)
                    foreach (var c in t.GameObject.ComponentList.ToArray())
                    {
                        if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
                        c.IsDestroyed = true;
                    }
                go.Transform.DetachFromParentForDestroy();
                foreach (var t in subtree) t.GameObject.IsDestroyed = true;
                break;
            case Transform t:
                DestroyNow(t.GameObject);
                break;
            case Component c:
                Deactivate(c);
                if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
                c.IsDestroyed = true;
                c.GameObject.ComponentList.Remove(c);
                SceneChanged();
                break;
        }
    }

    /// <summary>Calls one life-cycle method; a failing component is logged and the rest go on.</summary>
    internal void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{what} of {c.GetType().Name} on '{SafeName(c)}' failed: {e}"); }
    }

    private static string SafeName(Component c)
    {
        try { return c.Transform.Path(); } catch (InvalidOperationException) { return "?"; }
    }

    // ---- the frame ----

    private readonly Stack<List<Component>> _spareLists = new();

    /// <summary>
    /// The live, enabled components on active objects, in hierarchy order, as a snapshot that callbacks
    /// may change the scene under. Lists are reused from frame to frame: give each back with <see cref="Return"/>.
    /// </summary>
    internal List<Component> ActiveComponents()
    {
        // While nothing was added, removed, switched or moved, the last snapshot is what a walk would find.
        if (_snapshot != null && _snapshotVersion == _sceneVersion)
        {
            _snapshotUsers++;
            return _snapshot;
        }
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
        // Collecting runs no game code, so the scene cannot change under this walk.
        CollectScene(_persistent, list);
        CollectScene(ActiveScene, list);
        // The snapshot it replaces goes back to the spares once no pass walks it any more.
        if (_snapshot != null)
        {
            if (_snapshotUsers == 0) Recycle(_snapshot);
            else if (_retired == null) (_retired, _retiredUsers) = (_snapshot, _snapshotUsers);
        }
        _snapshot = list;
        _snapshotVersion = _sceneVersion;
        _snapshotUsers = 1;
        return list;
    }

    private List<Component>? _snapshot;
    private int _snapshotVersion = -1;
    private int _snapshotUsers;
    // A replaced snapshot that a pass still walks (the scene changed under it).
    private List<Component>? _retired;
    private int _retiredUsers;
    private int _sceneVersion;

    /// <summary>
    /// Called by everything that changes which components the frame finds or their order: objects made,
    /// moved or switched, components added, enabled, disabled or destroyed, scenes loaded.
    /// </summary>
    internal void SceneChanged() => _sceneVersion++;

    /// <summary>
    /// Fills list (cleared first) with the live, enabled components on active objects, in hierarchy
    /// order: one walk of the scene for a pass that looks at many kinds of component (the renderer's).
    /// </summary>
    public void CollectActiveComponents(List<Component> list)
    {
        list.Clear();
        CollectScene(_persistent, list);
        CollectScene(ActiveScene, list);
    }

    internal void Return(List<Component> list)
    {
        if (list == _snapshot)
        {
            _snapshotUsers--;
        }
        else if (list == _retired && --_retiredUsers == 0)
        {
            _retired = null;
            Recycle(list);
        }
        // Any other list was replaced while more than one pass walked it: the collector takes it.
    }

    private void Recycle(List<Component> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private static void CollectScene(Scene scene, List<Component> list)
    {
        foreach (var root in scene.Roots)
            if (root.ActiveSelf) Collect(root.Transform, list);
    }

    private static void Collect(Transform t, List<Component> list)
    {
        foreach (var c in t.GameObject.ComponentList)
            if (c.Enabled && !c.IsDestroyed && c is not Transform) list.Add(c);
        foreach (var child in t.ChildList)
            if (child.GameObject.ActiveSelf) Collect(child, list);
    }

    // What the loop runs this frame, copied first: systems and routines added meanwhile run from the next pass.
    private readonly List<IFrameSystem> _systemsToRun = new();
    private readonly List<Routine> _routinesToRun = new();

    private static readonly Predicate<Routine> IsDone = static r => r.IsDone;

    /// <summary>
    /// Runs one frame of the given unscaled length: starts, fixed steps with physics, updates,
    /// routines, systems, late updates, then destroys and scene loads that were asked for.
    /// </summary>
    public void RunFrame(float unscaledDt)
    {
        var clock = Clock;
        unscaledDt = Math.Clamp(unscaledDt, 0f, Time.MaximumDeltaTime);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDt;
        clock.UnscaledTime += unscaledDt;
        clock.DeltaTime = unscaledDt * clock.TimeScale;
        clock.Time += clock.DeltaTime;

        var comps = ActiveComponents();
        var found = _sceneVersion;
        foreach (var c in comps)
            if (!c.Started && Live(c, found)) { c.Started = true; Invoke(c, static x => x.Start(), "Start"); }
        Return(comps);

        clock.Accumulator += clock.DeltaTime;
        while (clock.Accumulator >= clock.FixedDeltaTime - 1e-6f)
        {
            clock.Accumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            clock.InFixedStep = true;
            try
            {
                var fixedComps = ActiveComponents();
                found = _sceneVersion;
                foreach (var c in fixedComps)
                    if (!c.HasNoFixedUpdate && c.Started && Live(c, found)) Invoke(c, static x => x.FixedUpdate(), "FixedUpdate");
                Return(fixedComps);
                _systemsToRun.AddRange(_systems);
                foreach (var s in _systemsToRun)
                {
                    try { s.FixedStep(clock.FixedDeltaTime); }
                    catch (Exception e) { SystemFailed(e); }
                }
                _systemsToRun.Clear();
            }
            finally { clock.InFixedStep = false; }
        }

        var updating = ActiveComponents();
        found = _sceneVersion;
        foreach (var c in updating)
            if (c.Started && Live(c, found)) Invoke(c, static x => x.Update(), "Update");
        Return(updating);

        _routinesToRun.AddRange(Routines);
        foreach (var r in _routinesToRun) r.Tick();
        _routinesToRun.Clear();
        Routines.RemoveAll(IsDone);

        _systemsToRun.AddRange(_systems);
        foreach (var s in _systemsToRun)
        {
            try { s.Tick(clock.DeltaTime, clock.UnscaledDeltaTime); }
            catch (Exception e) { SystemFailed(e); }
        }
        _systemsToRun.Clear();

        var late = ActiveComponents();
        found = _sceneVersion;
        foreach (var c in late)
            if (c.Started && Live(c, found)) Invoke(c, static x => x.LateUpdate(), "LateUpdate");
        Return(late);

        FlushDestroys();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    // Everything the walk found is live until the scene changes; after a change each one is asked again.
    private bool Live(Component c, int found) => _sceneVersion == found || c.IsActiveAndEnabled;

    private void SystemFailed(Exception e) => Log.Error($"Frame system failed: {e}");

    private void FlushDestroys()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            if (_delayedDestroys[i].at <= Clock.Time)
            {
                _destroyQueue.Add(_delayedDestroys[i].obj);
                _delayedDestroys.RemoveAt(i);
            }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Tells every active component that the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        var comps = ActiveComponents();
        foreach (var c in comps) Invoke(c, x => x.OnApplicationFocus(focused), "OnApplicationFocus");
        Return(comps);
    }

    /// <summary>Runs each component's quit hook; the host calls it once before it exits.</summary>
    public void Quit()
    {
        var comps = ActiveComponents();
        foreach (var c in comps) Invoke(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        Return(comps);
    }

    /// <summary>Calls every OnGUI hook; the desktop renderer passes its immediate-mode painter.</summary>
    public void RunGui(IGui gui)
    {
        var drawing = ActiveComponents();
        foreach (var c in drawing)
        {
            try { c.OnGUI(gui); }
            catch (Exception e) { Log.Error($"OnGUI of {c.GetType().Name} on '{SafeName(c)}' failed: {e}"); }
        }
        Return(drawing);
    }

    private void Dispose()
    {
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        Preferences.Dispose();
    }
}
