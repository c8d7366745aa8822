/*
 * Supplies the arithmetic that a generic TweenerCore cannot do on its own T. At startup the
 * tweener calls Subtract to get the change from start to end, and Add when an end or start is
 * relative; each render then calls Offset with the eased progress. The implementations hold no
 * state, so one shared instance per value type serves all tweeners of that type.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>The arithmetic a tweener needs on its value type.</summary>
internal abstract class TweenValueOps<T>
{
    public abstract T Add(T a, T b);
    /// <summary>
    /// Order matters: the tweener passes the end as a and the start as b, so that Offset with k = 1
    /// lands on the end.
    /// </summary>
    public abstract T Subtract(T a, T b);

    /// <summary>start + change * k, with k free to leave 0..1 (overshooting eases, incremental loops).</summary>
    public abstract T Offset(T start, T change, float k);
}

internal static class TweenValueOps
{
    public static readonly TweenValueOps<float> Float = new FloatOps();
    public static readonly TweenValueOps<int> Int = new IntOps();
    public static readonly TweenValueOps<Vector2> Vector2 = new Vector2Ops();
    public static readonly TweenValueOps<Vector3> Vector3 = new Vector3Ops();
    public static readonly TweenValueOps<Color> Color = new ColorOps();

    private sealed class FloatOps : TweenValueOps<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        public override float Offset(float start, float change, float k) => start + change * k;
    }

    private sealed class IntOps : TweenValueOps<int>
    {
        public override int Add(int a, int b) => a + b;
        public override int Subtract(int a, int b) => a - b;
        /// <summary>
        /// Rounds to the nearest integer, halves away from zero: from 0 with change 5, k = 0.5
        /// gives 2.5 and so 3. A bare cast would cut towards zero and show the end value only once
        /// k reached 1.
        /// </summary>
        public override int Offset(int start, int change, float k) => (int)MathF.Round(start + change * k, MidpointRounding.AwayFromZero);
    }

    private sealed class Vector2Ops : TweenValueOps<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Offset(Vector2 start, Vector2 change, float k) => start + change * k;
    }

    private sealed class Vector3Ops : TweenValueOps<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Offset(Vector3 start, Vector3 change, float k) => start + change * k;
    }

    private sealed class ColorOps : TweenValueOps<Color>
    {
        public override Color Add(Color a, Color b) => a + b;
        public override Color Subtract(Color a, Color b) => a - b;
        /// <summary>
        /// Nothing is clamped here, so k above 1 carries the channels past the end colour.
        /// </summary>
        public override Color Offset(Color start, Color change, float k) => start + change * k;
    }
}
