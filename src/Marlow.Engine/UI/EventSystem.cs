using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Turns the pointer into UI events. Each frame it finds the topmost raycast target under the pointer
/// across the screen canvases and sends down, up, click, drag and scroll events to the handlers on
/// that object or its nearest ancestor that has one. A click is a release over the object that took the
/// press; a drag past the threshold cancels the click when someone else (a scroll view) takes the drag.
/// The game creates one; <see cref="Current"/> is the live one.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public const float DragThresholdPixels = 10f;

    private static EventSystem? _current;
    private static World? _currentWorld;

    private PointerEventData _data = new();
    private bool _pressed;
    private Vector2 _last;
    private GameObject? _hovered;

    public static EventSystem? Current => _current != null && _currentWorld == World.Current && IsAlive(_current) ? _current : null;

    /// <summary>The live event system, or a new one on its own object.</summary>
    public static EventSystem Ensure() => Current ?? new GameObject("EventSystem").AddComponent<EventSystem>();

    protected internal override void Awake()
    {
        _current = this;
        _currentWorld = World.Current;
    }

    protected internal override void OnEnable()
    {
        _current = this;
        _currentWorld = World.Current;
    }

    protected internal override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>True when the pointer is over a UI raycast target of a screen canvas (the aim gate asks).</summary>
    /// <summary>Clicks delivered to a click handler since this event system started (the run report counts them).</summary>
    public int ClicksDelivered { get; private set; }

    public bool IsPointerOverGameObject() => RaycastTop(World.Current.Input.Pointer) != null;

    /// <summary>The object the pointer is over, topmost, or null.</summary>
    public GameObject? CurrentRaycast => _hovered;

    /// <summary>The topmost hit raycast target at a screen point, or null.</summary>
    public static Graphic? RaycastTop(Vector2 screenPoint)
    {
        var all = RaycastAll(screenPoint, firstOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// The raycast targets at a screen point, topmost first: higher sorting order first, later siblings over
    /// earlier. Inactive objects, disabled graphics, non-targets, groups that let rays through and masks
    /// that hide the point are passed over.
    /// </summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint, bool firstOnly = false)
    {
        var hits = new List<Graphic>();
        var canvases = Canvas.ScreenCanvasesInDrawOrder();
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var graphics = Graphic.InDrawOrder(canvases[ci].Transform);
            for (var gi = graphics.Count - 1; gi >= 0; gi--)
            {
                var g = graphics[gi];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.Transform is not RectTransform) continue;
                if (!CanvasGroup.ChainBlocksRaycasts(g.Transform)) continue;
                if (!g.Raycast(screenPoint)) continue;
                hits.Add(g);
                if (firstOnly) return hits;
            }
        }
        return hits;
    }

    /// <summary>The object on go or above it that handles T, or null.</summary>
    public static GameObject? GetHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    /// <summary>Calls every enabled T handler on go; false when there was none.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled)
            {
                any = true;
                World.Current.Invoke(c, _ => call(h), typeof(T).Name);
            }
        return any;
    }

    protected internal override void Update()
    {
        Canvas.ForceUpdateCanvases();
        var input = World.Current.Input;
        var pos = input.Pointer;
        var hit = RaycastTop(pos)?.GameObject;
        _data.Position = pos;
        _data.Delta = pos - _last;
        _data.PointerCurrentRaycast = hit;
        _last = pos;

        UpdateHover(hit);
        if (input.PointerPressed) Press(hit, pos);
        else if (_pressed && input.PointerHeld) Hold();
        if (_pressed && !input.PointerHeld) Release(hit);

        if (input.Wheel != 0f && GetHandler<IScrollHandler>(hit) is { } scroller)
        {
            _data.ScrollDelta = new Vector2(0f, input.Wheel);
            Execute<IScrollHandler>(scroller, h => h.OnScroll(_data));
            _data.ScrollDelta = Vector2.Zero;
        }
    }

    // Enter and exit go to the nearest handler above the hit object, and only when that handler changes:
    // moving from a button's image onto its own label is not an exit.
    private void UpdateHover(GameObject? hit)
    {
        if (hit == _hovered) return;
        var oldExit = GetHandler<IPointerExitHandler>(_hovered);
        if (oldExit != null && oldExit != GetHandler<IPointerExitHandler>(hit)) Execute<IPointerExitHandler>(oldExit, h => h.OnPointerExit(_data));
        var newEnter = GetHandler<IPointerEnterHandler>(hit);
        if (newEnter != null && newEnter != GetHandler<IPointerEnterHandler>(_hovered)) Execute<IPointerEnterHandler>(newEnter, h => h.OnPointerEnter(_data));
        _hovered = hit;
    }

    private void Press(GameObject? hit, Vector2 pos)
    {
        _data = new PointerEventData { Position = pos, PressPosition = pos, PointerCurrentRaycast = hit, PointerPressRaycast = hit, EligibleForClick = true };
        _pressed = true;
        var down = GetHandler<IPointerDownHandler>(hit);
        if (down != null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(_data));
        _data.PointerPress = down ?? GetHandler<IPointerClickHandler>(hit);
        _data.PointerDrag = GetHandler<IDragHandler>(hit);
    }

    private void Hold()
    {
        if (_data.PointerDrag == null) return;
        if (!_data.Dragging && Vector2.Distance(_data.Position, _data.PressPosition) >= DragThresholdPixels)
        {
            _data.Dragging = true;
            Execute<IBeginDragHandler>(_data.PointerDrag, h => h.OnBeginDrag(_data));
            if (_data.PointerPress != null && _data.PointerPress != _data.PointerDrag)
            {
                Execute<IPointerUpHandler>(_data.PointerPress, h => h.OnPointerUp(_data));
                _data.PointerPress = null;
            }
            _data.EligibleForClick = false;
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero)
            Execute<IDragHandler>(_data.PointerDrag, h => h.OnDrag(_data));
    }

    private void Release(GameObject? hit)
    {
        _pressed = false;
        var press = _data.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
        if (press != null && _data.EligibleForClick && GetHandler<IPointerClickHandler>(hit) == press)
        {
            ClicksDelivered++;
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_data));
        }
        if (_data.Dragging && _data.PointerDrag != null)
            Execute<IEndDragHandler>(_data.PointerDrag, h => h.OnEndDrag(_data));
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
    }
}
