using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marlow.Engine;

/// <summary>
/// A clickable control. A click (press and release over it) invokes OnClick when the button and every
/// canvas group above it are interactable. Its state tints the target graphic (by default the graphic
/// on its object) through the graphic's tint, leaving the graphic's own colour to the game.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;
    private bool _targetSet;
    private bool _down;
    private bool _hover;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _fadeStart;
    private bool _fading;

    private sealed class WorldHooks { public Action<Button>? Clicked; }
    private static readonly ConditionalWeakTable<World, WorldHooks> Hooks = new();

    /// <summary>
    /// Called for every click that a button of the current world accepts, before its own listeners:
    /// the place for feedback that every button shares, such as a click sound.
    /// </summary>
    public static event Action<Button>? AnyClicked
    {
        add => Hooks.GetValue(World.Current, static _ => new WorldHooks()).Clicked += value;
        remove => Hooks.GetValue(World.Current, static _ => new WorldHooks()).Clicked -= value;
    }

    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; } = new();
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f);
    public Color PressedColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f);
    public Color DisabledColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f);
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds a tint change takes, in unscaled time.</summary>
    public float FadeDuration { get; set; } = 0.1f;
    /// <summary>Scale of the button while held (1 means none).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>The graphic that shows the state; by default the one on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GameObject.GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    /// <summary>The button and the canvas groups above it allow interaction.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.ChainInteractable(Transform);

    /// <summary>The tint the current state asks for.</summary>
    public Color StateColor
    {
        get
        {
            var c = !IsInteractable() ? DisabledColor : _down ? PressedColor : _hover ? HighlightedColor : NormalColor;
            return c * ColorMultiplier;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _down = true;
        if (PressedScale != 1f) Transform.LocalScale = new Vector3(PressedScale, PressedScale, 1f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _down = false;
        if (PressedScale != 1f) Transform.LocalScale = Vector3.One;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        if (Hooks.TryGetValue(World.Current, out var hooks)) hooks.Clicked?.Invoke(this);
        OnClick.Invoke();
    }

    public void OnPointerEnter(PointerEventData eventData) => _hover = true;
    public void OnPointerExit(PointerEventData eventData) => _hover = false;

    protected internal override void OnEnable() => ApplyTint(instant: true);

    protected internal override void OnDisable()
    {
        _down = false;
        _hover = false;
        if (TargetGraphic is { } g && Transition == ButtonTransition.ColorTint) g.TintColor = Color.White;
    }

    protected internal override void Update() => ApplyTint(instant: false);

    private void ApplyTint(bool instant)
    {
        if (Transition != ButtonTransition.ColorTint || TargetGraphic is not { } g) return;
        var want = StateColor;
        var now = World.Current.Clock.UnscaledTime;
        if (want != _tintTo)
        {
            _tintFrom = g.TintColor;
            _tintTo = want;
            _fadeStart = now;
            _fading = !instant && FadeDuration > 0f;
        }
        if (!_fading) { g.TintColor = _tintTo; return; }
        var t = (now - _fadeStart) / FadeDuration;
        if (t >= 1f) { _fading = false; t = 1f; }
        g.TintColor = Color.Lerp(_tintFrom, _tintTo, t);
    }
}
