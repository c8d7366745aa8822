/*
 * Turns the elapsed share of a tween into the share of its change to show. Tween.EvaluateEase
 * passes in the tween's ease, overshoot and period, and falls back to these curves when a custom
 * one throws; Sequence.Bend uses the result to warp its clock. Evaluate settles both ends first,
 * then picks a formula, with ElasticShape and OutBounce serving the elastic and bounce cases. No
 * state is kept between calls.
 */
namespace Marlow.Engine;

/// <summary>
/// The easing formulas on a normalised time t in 0..1. Every curve maps 0 to 0 and 1 to exactly 1;
/// back curves overshoot by <c>overshoot</c> (1.70158 by default), elastic curves use it as amplitude.
/// </summary>
public static class EaseCurves
{
    public const float DefaultOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Back and elastic curves can leave 0..1 on the way, so a caller that needs that range must
    /// clamp, as Sequence.Bend does.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // These two checks make the ends exact: InExpo's formula alone gives about 0.001 at 0, and
        // OutExpo's about 0.999 at 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * MathF.Pow(1f - t, 4f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * MathF.Pow(t, 5f) : 1f - 16f * MathF.Pow(1f - t, 5f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            // Negative while t is below overshoot / (overshoot + 1), about 0.63 by default; t =
            // 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                // u runs over 0..2 so that each half is a whole back curve at half height; both
                // formulas give 0.5 at u = 1, where they meet.
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic:
            {
                var (a, p, s) = ElasticShape(overshoot, period, 0.3f);
                var u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                var (a, p, s) = ElasticShape(overshoot, period, 0.3f);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                // At u = 0 the phase makes a times the sine equal -1, so both branches give 0.5
                // and join without a jump.
                var (a, p, s) = ElasticShape(overshoot, period, 0.45f);
                var u = t * 2f - 1f;
                if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
                return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            // An ease with no case above runs as linear instead of throwing.
            default: return t;
        }
    }

    // Amplitude below 1 cannot reach the curve's ends, so it is raised to 1 with a quarter-period phase.
    private static (float amplitude, float period, float phase) ElasticShape(float amplitude, float period, float defaultPeriod)
    {
        var p = period > 0f ? period : defaultPeriod;
        if (amplitude < 1f) return (1f, p, p / 4f);
        // The phase is chosen so that amplitude * sin(phase * TwoPi / p) is 1, which lands the
        // curve on its end. Amplitude 2 gives Asin(0.5), a phase of p / 12. The check above keeps
        // Asin's argument at 1 or less.
        return (amplitude, p, p / TwoPi * MathF.Asin(1f / amplitude));
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1 / d. Each later arc is centred on
        // its low point and also meets its neighbour at 1 (0.25 + 0.75 at 2 / d), so changing one
        // constant alone makes the curve jump.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
