namespace Marlow.Engine;

/// <summary>
/// Plays the clips of an <see cref="AnimatorController"/> on the objects under this one. When enabled it
/// puts back the poses it found and plays the default clip; a trigger set with <see cref="SetTrigger"/>
/// switches clips on its next update. Time advances in Update (game time times <see cref="Speed"/>).
/// Events reached are raised once each, in order, to every <see cref="IAnimationEventReceiver"/> on this
/// object and to <see cref="EventRaised"/>. A disabled animator forgets its triggers, so a trigger set on
/// a pooled object never plays when the object comes back.
/// </summary>
public sealed class Animator : Component
{
    // Most loop cycles one update walks through for events; a longer stall skips the rest.
    private const int MaxCyclesPerUpdate = 16;

    private readonly List<string> _pendingTriggers = new();
    private readonly Dictionary<string, Transform?> _bindings = new();
    private readonly HashSet<string> _missingReported = new();
    private readonly Dictionary<string, (Transform target, AnimationTrack track, object value)> _defaults = new();
    private AnimatorController? _controller;
    private AnimationClip? _clip;
    private float _time;
    private bool _includeStart;
    private bool _finished;
    private bool _returnToDefault;
    private int _stateVersion;

    /// <summary>Raised with the event's name after the receivers on this object have heard it.</summary>
    public event Action<string>? EventRaised;

    /// <summary>Multiplies the time the clips advance by (0 holds them, 2 plays twice as fast).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True: clips run on unscaled time, like UI that plays while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// True: clips advance in the physics steps, by the fixed step, so an event that moves something on
    /// the field (a hammer's impact) comes at the same step of the simulation whatever the frames.
    /// </summary>
    public bool AnimatePhysics { get; set; }

    /// <summary>True: a property that the new clip does not animate goes back to the value it had before any clip.</summary>
    public bool WriteDefaults { get; set; } = true;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            RestoreDefaults();
            _controller = value;
            _clip = null;
            _defaults.Clear();
            if (IsActiveAndEnabled) PlayDefault();
        }
    }

    public string? CurrentClipName => _clip?.Name;

    /// <summary>Time in the current clip over its length; a looping clip counts its loops (2.5 = half-way through the third).</summary>
    public float NormalizedTime => _clip == null ? 0f : _clip.Length > 0f ? _time / _clip.Length : 1f;

    /// <summary>True while the named clip is the current one and has not reached the end (a looping one never does).</summary>
    public bool IsPlaying(string clipName) => _clip != null && _clip.Name == clipName && (_clip.Loop || !_finished);

    /// <summary>Asks for the trigger's clip on the next update. Ignored while the animator is inactive.</summary>
    public void SetTrigger(string trigger)
    {
        if (!IsActiveAndEnabled) return;
        if (!_pendingTriggers.Contains(trigger)) _pendingTriggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => _pendingTriggers.Remove(trigger);

    /// <summary>Plays a clip of the controller from a point of it (0..1), at once.</summary>
    public void Play(string clipName, float normalizedTime = 0f)
    {
        if (!IsActiveAndEnabled) return;
        var clip = _controller?.GetClip(clipName);
        if (clip == null) { World.Current.Log.Warning($"Animator on '{Name}': no clip '{clipName}'."); return; }
        Begin(clip, Mathf.Clamp01(normalizedTime) * clip.Length, returnToDefault: false);
    }

    protected internal override void OnEnable()
    {
        RestoreDefaults();
        PlayDefault();
    }

    protected internal override void OnDisable()
    {
        _pendingTriggers.Clear();
        _clip = null;
        _stateVersion++;
    }

    protected internal override void Update()
    {
        if (AnimatePhysics) return;
        ConsumeTrigger();
        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        Advance(Math.Max(0f, dt));
    }

    protected internal override void FixedUpdate()
    {
        if (!AnimatePhysics) return;
        ConsumeTrigger();
        Advance(Math.Max(0f, Time.FixedDeltaTime * Speed));
    }

    // One trigger a frame, the oldest first; the rest wait their turn.
    private void ConsumeTrigger()
    {
        while (_pendingTriggers.Count > 0)
        {
            var trigger = _pendingTriggers[0];
            _pendingTriggers.RemoveAt(0);
            if (_controller != null && _controller.TryGetTrigger(trigger, out var clip, out var back))
            {
                Begin(clip, 0f, back);
                return;
            }
            World.Current.Log.Warning($"Animator on '{Name}': trigger '{trigger}' leads to no clip.");
        }
    }

    private void PlayDefault()
    {
        var clip = _controller?.DefaultClip;
        if (clip == null) { _clip = null; return; }
        Begin(clip, 0f, returnToDefault: false);
    }

    private void Begin(AnimationClip clip, float time, bool returnToDefault)
    {
        if (WriteDefaults && _clip != null && _clip != clip)
            foreach (var (key, d) in _defaults)
                if (!clip.Tracks.Any(t => t.Key == key) && !d.target.IsDestroyed) d.track.Restore(d.target, d.value);
        _clip = clip;
        _time = time;
        _includeStart = true;
        _finished = false;
        _returnToDefault = returnToDefault;
        _stateVersion++;
        Sample(clip, time);
    }

    private void Advance(float dt)
    {
        var clip = _clip;
        if (clip == null) return;
        var version = _stateVersion;
        var from = _time;
        var to = from + dt;
        _time = to;
        if (!_finished) Sample(clip, clip.Loop && clip.Length > 0f ? Mathf.Repeat(to, clip.Length) : Math.Min(to, clip.Length));
        if (!FireEvents(clip, from, to, version)) return;

        if (clip.Loop && clip.Length > 0f || _finished || to < clip.Length) return;
        _finished = true;
        if (!_returnToDefault || _controller?.DefaultClip == null) return;
        PlayDefault();
        Advance(to - clip.Length);
    }

    /// <summary>Raises the events between two times of the clip; false if a handler changed the state.</summary>
    private bool FireEvents(AnimationClip clip, float from, float to, int version)
    {
        var events = clip.Events;
        var include = _includeStart;
        _includeStart = false;
        if (events.Count == 0 || _finished) return true;

        if (!clip.Loop || clip.Length <= 0f)
            return FireRange(events, from, Math.Min(to, clip.Length), include, version);

        var length = clip.Length;
        var cycleStart = MathF.Floor(from / length) * length;
        for (var n = 0; cycleStart <= to && n < MaxCyclesPerUpdate; n++)
        {
            if (!FireRange(events, from - cycleStart, Math.Min(to - cycleStart, length), include, version)) return false;
            cycleStart += length;
            from = cycleStart;
            include = true;
        }
        return true;
    }

    private bool FireRange(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeFrom, int version)
    {
        foreach (var e in events)
        {
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !includeFrom)) continue;
            Raise(e.FunctionName);
            if (version != _stateVersion || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void Raise(string name)
    {
        foreach (var receiver in GameObject.GetComponents<IAnimationEventReceiver>())
        {
            try { receiver.OnAnimationEvent(name); }
            catch (Exception e) { World.Current.Log.Error($"Animation event '{name}' on '{Name}' failed: {e}"); }
        }
        try { EventRaised?.Invoke(name); }
        catch (Exception e) { World.Current.Log.Error($"Animation event '{name}' handler on '{Name}' failed: {e}"); }
    }

    private void Sample(AnimationClip clip, float time)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Resolve(track.Path);
            if (target == null) continue;
            if (!_defaults.ContainsKey(track.Key) && track.Capture(target) is { } value)
                _defaults[track.Key] = (target, track, value);
            try { track.Apply(target, time); }
            catch (Exception e) { World.Current.Log.Error($"Animation track {track.Key} on '{Name}' failed: {e}"); }
        }
    }

    private void RestoreDefaults()
    {
        foreach (var d in _defaults.Values)
            if (!d.target.IsDestroyed) d.track.Restore(d.target, d.value);
    }

    private Transform? Resolve(string path)
    {
        if (_bindings.TryGetValue(path, out var t) && t != null && !t.IsDestroyed) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        _bindings[path] = t;
        if (t == null && _missingReported.Add(path))
            World.Current.Log.Warning($"Animator on '{Name}': no object at '{path}'.");
        return t;
    }
}
