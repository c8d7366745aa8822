/*
 * Wraps one property of a UI component in a getter and a setter lambda and hands both to Tweens,
 * so values are read from and written to the live component. Nothing is stored here; the returned
 * tweener is the caller's handle for further chaining.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>Tween shortcuts on UI components: fades, colours, anchored positions, sizes and fill. Each tween targets its component.</summary>
public static class UiTweenShortcuts
{
    /// <summary>
    /// The setter assigns the whole Color, so a DOColor running on the same graphic writes the same
    /// property and the two compete.
    /// </summary>
    public static TweenerCore<float> DOFade(this Graphic g, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => g.Color, c => g.Color = c, endAlpha, duration).SetTarget(g);

    public static TweenerCore<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, endValue, duration).SetTarget(g);

    public static TweenerCore<float> DOFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// The setter rereads AnchoredPosition on each write and replaces X alone, so a DOAnchorPosY
    /// can run alongside, whereas DOAnchorPos writes both axes and would clash.
    /// </summary>
    public static TweenerCore<float> DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, endValue, duration).SetTarget(rt);

    public static TweenerCore<float> DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, endValue, duration).SetTarget(rt);

    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// Only the end value is clamped: asking for 1.4 tweens to 1, and -0.2 to 0.
    /// </summary>
    public static TweenerCore<float> DOFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, Mathf.Clamp01(endValue), duration).SetTarget(image);
}
