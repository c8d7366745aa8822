using System.Numerics;

namespace Marlow.Engine;

/// <summary>The end limits of a scroll view, as pure functions of the view and content rects.</summary>
public static class ScrollLimits
{
    /// <summary>
    /// The move that brings content (after a trial move by delta) back inside its limits: content larger than
    /// the view must cover it; smaller content stays where its pivot would hold it if it were as large as the view.
    /// </summary>
    public static Vector2 Offset(Rect view, Rect content, Vector2 contentPivot, Vector2 delta, bool horizontal, bool vertical)
    {
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(view.X, view.Width, content.X + delta.X, content.Width, contentPivot.X);
        if (vertical) offset.Y = AxisOffset(view.Y, view.Height, content.Y + delta.Y, content.Height, contentPivot.Y);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewSize, float contentMin, float contentSize, float pivot)
    {
        var min = contentMin;
        var max = contentMin + contentSize;
        if (contentSize < viewSize)
        {
            var excess = viewSize - contentSize;
            min -= excess * pivot;
            max += excess * (1f - pivot);
        }
        var viewMax = viewMin + viewSize;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    /// <summary>0 with the content's low end at the view's low end, 1 with its high end at the view's high end.</summary>
    public static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>How much of an overshoot shows while dragging past an end.</summary>
    public static float Rubber(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped step towards target (the spring back of an elastic end).</summary>
    public static (float value, float velocity) SmoothDamp(float current, float target, float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return (output, velocity);
    }
}
