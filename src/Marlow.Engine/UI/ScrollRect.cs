/*
 * Moves a content rect inside a view rect in response to drags, the wheel, code and passing time,
 * leaving the limit arithmetic to ScrollLimits. OnBeginDrag records where pointer and content
 * started, OnDrag places the content from those two points, and OnEndDrag only clears the flag.
 * LateUpdate samples the content's speed during a drag, then uses that speed after release to
 * coast or spring back. Each of these moves ends in SetContentPosition, which holds disabled axes
 * still and raises OnValueChanged.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// A scroll view: dragging or the mouse wheel moves Content inside Viewport along the enabled axes.
/// After a drag the content keeps its speed and slows down (inertia); at the ends it is held in
/// (Clamped) or springs back (Elastic), so the content never rests past its edges.
/// NormalizedPosition is (0, 0) at the bottom-left end and (1, 1) at the top-right end.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// In the view's local space, while _contentStart is an anchored position; OnDrag adds the
    /// difference of two pointer points to it.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    /// <summary>
    /// Content position at the end of the last LateUpdate that ran with time passing; the drag
    /// speed is measured against it.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; null means this object's own rect.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// With Viewport null the cast requires this object's own transform to be a RectTransform.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>The content's bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (Content == null) return default;
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        // Going through world space takes in the content's own scale and rotation, so the result
        // can be compared directly with ViewRect.Rect.
        var toView = ViewRect.WorldToLocalMatrix;
        Span<Vector2> pts = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            pts[i] = new Vector2(p.X, p.Y);
        }
        return RectLayout.Bounds(pts);
    }

    /// <summary>How far the content must move (in viewport units) to be back within its limits, for a trial move by delta.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        return ScrollLimits.Offset(ViewRect.Rect, ContentBounds(), Content.Pivot, delta, Horizontal, Vertical);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so listeners can be called twice, the first time
        // with the old vertical value.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => ScrollLimits.Normalized(ViewRect.Rect.X, ViewRect.Rect.Width, ContentBounds().X, ContentBounds().Width);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => ScrollLimits.Normalized(ViewRect.Rect.Y, ViewRect.Rect.Height, ContentBounds().Y, ContentBounds().Height);
        set => SetNormalized(1, value);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var view = ViewRect.Rect;
        var content = ContentBounds();
        var viewMin = axis == 0 ? view.X : view.Y;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentMin = axis == 0 ? content.X : content.Y;
        var contentSize = axis == 0 ? content.Width : content.Height;
        // Inverse of ScrollLimits.Normalized: with a view from 0 to 100, content 300 wide and
        // value 0.25, the low end belongs at 0 - 0.25 * 200 = -50. Content whose low end is at -20
        // then moves by -30.
        var wantMin = viewMin - Mathf.Clamp01(value) * (contentSize - viewSize);
        var move = wantMin - contentMin;
        var ap = Content.AnchoredPosition;
        if (axis == 0) ap.X += move; else ap.Y += move;
        SetContentPosition(ap);
        // Leftover speed would carry the content away from the position just set.
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        _pointerStart = ViewRect.WorldToLocal(eventData.Position);
        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var pointer = ViewRect.WorldToLocal(eventData.Position);
        // Measured from the start of the drag, not from the last event, so the content lines up
        // with the pointer again once it returns from past an end.
        var position = _contentStart + (pointer - _pointerStart);
        // ContentBounds still reflects the current position, so the trial move is the distance
        // from there, not from the start of the drag.
        var offset = ScrollLimits.Offset(ViewRect.Rect, ContentBounds(), Content.Pivot, position - Content.AnchoredPosition, Horizontal, Vertical);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            // Past an end the content follows the finger less and less.
            var view = ViewRect.Rect;
            // The position is at the limit here, and a damped part of the overshoot is given back.
            // Pulled 50 past the end of a 100 wide view, offset is -50 and Rubber gives about
            // -21.6, so the content shows 21.6 past the end.
            if (offset.X != 0f) position.X -= ScrollLimits.Rubber(offset.X, view.Width);
            if (offset.Y != 0f) position.Y -= ScrollLimits.Rubber(offset.Y, view.Height);
        }
        else if (MovementType == ScrollMovementType.Unrestricted) position -= offset;
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is kept, and LateUpdate takes over the motion from its next run.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var d = eventData.ScrollDelta;
        // A vertical-only view takes the wheel as vertical; a horizontal-only one as horizontal.
        if (!Vertical && Horizontal && d.X == 0f) d = new Vector2(-d.Y, 0f);
        var position = Content.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity;
        // Elastic content may be scrolled past an end here; LateUpdate then springs it back.
        if (MovementType == ScrollMovementType.Clamped)
            position += ScrollLimits.Offset(ViewRect.Rect, ContentBounds(), Content.Pivot, position - Content.AnchoredPosition, Horizontal, Vertical);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Time.UnscaledDeltaTime;
        // The drag speed below is divided by dt.
        if (dt <= 0f) return;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag alone places the content; at rest within the limits there is
        // nothing to do.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0f)
                {
                    // Snaps the last hundredth of a unit, so the spring comes to rest and stops
                    // raising change events.
                    if (MathF.Abs(off) < 0.01f) { p += off; v = 0f; }
                    else
                    {
                        (p, v) = ScrollLimits.SmoothDamp(p, p + off, v, Elasticity, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the slowdown independent of frame rate: at rate 0.135, half
                    // a second keeps 0.135^0.5, so a speed of 1000 drops to about 367.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                // Measured again because the offset above predates this frame's step. Only the
                // axis that hit its end loses its speed.
                var clamp = ScrollLimits.Offset(ViewRect.Rect, ContentBounds(), Content.Pivot, position - Content.AnchoredPosition, Horizontal, Vertical);
                position += clamp;
                if (clamp.X != 0f) _velocity.X = 0f;
                if (clamp.Y != 0f) _velocity.Y = 0f;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed to even out jitter: a 0.02 s frame takes 20 percent
            // of the new value. Holding the pointer still before release lets the speed fade.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Updated on idle frames too, so the first sample of a drag doesn't include older
        // movement.
        _prevPosition = Content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        // An unchanged position raises no event.
        if (position == current) return;
        Content.AnchoredPosition = position;
        // Read after the assignment, so listeners receive the new position.
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
