/*
 * Builds the offsets of punch and shake motions and plays them back as a function of linear time.
 * Punch and Shake size their arrays through LegCount and fill every slot but the last, which stays
 * zero so that the value comes home to its start. Follow wraps such an array in a delegate shaped
 * like TweenerCore's Path, which does the easing itself.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>The legs of punch and shake tweens: offsets from the start value, the last one zero.</summary>
internal static class TweenWaypoints
{
    /// <summary>The value at linear time t: equal legs between the offsets, each leg eased on its own.</summary>
    public static Func<Vector3, float, Func<float, float>, Vector3> Follow(Vector3[] offsets) => (start, t, ease) =>
    {
        var n = offsets.Length;
        if (t >= 1f) return start + offsets[n - 1];
        if (t <= 0f) return start;
        // With 4 legs, t = 0.6 gives 2.4: leg 2, running from offsets[1] to offsets[2], eased at
        // 0.4. The Min below keeps the index valid when t just under 1 rounds up to n.
        var scaled = t * n;
        var leg = Math.Min((int)scaled, n - 1);
        var from = leg == 0 ? Vector3.Zero : offsets[leg - 1];
        return start + Vector3.Lerp(from, offsets[leg], ease(scaled - leg));
    };

    /// <summary>
    /// Vibrato is legs per second: 10 over 0.5 s gives 5. At least two are needed, one out and one
    /// back, and Shake divides by n - 1.
    /// </summary>
    private static int LegCount(int vibrato, float duration) => Math.Max(2, (int)(vibrato * duration));

    /// <summary>
    /// Swings alternate forwards and backwards while strength shrinks by an equal share per leg;
    /// elasticity scales only the backward ones. Length 10, 5 legs and elasticity 0.5 give 10, -4,
    /// 6, -2, 0.
    /// </summary>
    public static Vector3[] Punch(Vector3 direction, float duration, int vibrato, float elasticity)
    {
        elasticity = Mathf.Clamp01(elasticity);
        var strength = direction.Length();
        var n = LegCount(vibrato, duration);
        var decay = strength / n;
        var offsets = new Vector3[n];
        for (var i = 0; i < n - 1; i++)
        {
            if (i == 0) offsets[i] = direction;
            else if (i % 2 == 1) offsets[i] = -ClampLength(direction, strength * elasticity);
            else offsets[i] = ClampLength(direction, strength);
            strength -= decay;
        }
        return offsets;
    }

    public static Vector3[] Shake(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        var n = LegCount(vibrato, duration);
        var offsets = new Vector3[n];
        var dir = RandomDirection();
        for (var i = 0; i < n - 1; i++)
        {
            if (i > 0)
            {
                // Each leg heads roughly back the way it came, off by up to `randomness` degrees.
                var turn = Quaternion.CreateFromYawPitchRoll(
                    PresentationRandom.Range(-randomness, randomness) * Mathf.Deg2Rad,
                    PresentationRandom.Range(-randomness, randomness) * Mathf.Deg2Rad, 0f);
                dir = Vector3.Normalize(Vector3.Transform(-dir, turn));
            }
            // Fades linearly: 5 legs give 1, 0.75, 0.5 and 0.25 before the final zero.
            var fade = fadeOut ? (n - 1 - i) / (float)(n - 1) : 1f;
            // Strength applies per axis, so an axis with zero strength stays still.
            offsets[i] = dir * strength * fade;
        }
        return offsets;
    }

    private static Vector3 RandomDirection()
    {
        var yaw = PresentationRandom.Range(0f, 360f) * Mathf.Deg2Rad;
        var pitch = PresentationRandom.Range(-90f, 90f) * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(pitch) * MathF.Cos(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Sin(yaw));
    }

    /// <summary>
    /// Shortens v to max, keeping its direction; a zero vector returns unchanged, which avoids
    /// dividing by zero.
    /// </summary>
    private static Vector3 ClampLength(Vector3 v, float max)
    {
        var len = v.Length();
        return len <= max || len <= 0f ? v : v * (max / len);
    }
}
