namespace Marlow.Engine;

/// <summary>
/// An on/off control: a click flips IsOn when interactable; the check graphic shows while on.
/// Setting IsOn from code raises OnValueChanged too, only when the value changes.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;

    public bool Interactable { get; set; } = true;
    /// <summary>The mark shown while on (a tick, a filled knob); hidden by its enabled flag.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowMark(); } }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { ShowMark(); return; }
            _isOn = value;
            ShowMark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising OnValueChanged (restoring a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowMark();
    }

    public bool IsInteractable() => Interactable && CanvasGroup.ChainInteractable(Transform);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !_isOn;
    }

    protected internal override void OnEnable() => ShowMark();

    private void ShowMark()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }
}
