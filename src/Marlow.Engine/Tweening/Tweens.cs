using System.Numerics;

namespace Marlow.Engine;

/// <summary>Makes tweens and sequences, and acts on the running ones by target or id.</summary>
public static class Tweens
{
    private static T Register<T>(T tween) where T : Tween
    {
        TweenRunner.Current.Add(tween);
        return tween;
    }

    internal static TweenerCore<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueOps<T> ops) =>
        Register(new TweenerCore<T>(getter, setter, endValue, duration, ops));

    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Float);

    public static TweenerCore<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Int);

    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Vector2);

    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Vector3);

    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValueOps.Color);

    /// <summary>A rotation tween towards Euler angles (degrees), the shortest way per axis unless told otherwise.</summary>
    public static TweenerCore<Vector3> To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tween = Make(() => Quat.ToEuler(getter()), e => setter(Quat.Euler(e)), endEuler, duration, TweenValueOps.Vector3);
        if (mode == RotateMode.Fast) tween.ChangeRule = ShortestTurn;
        return tween;
    }

    /// <summary>Tweens only the alpha of a colour; the other channels are read fresh on each step.</summary>
    public static TweenerCore<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Make(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration, TweenValueOps.Float);

    /// <summary>An empty sequence to fill with Append, Join, Insert and the rest.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>
    /// Swings a vector from where it is by <paramref name="direction"/>, back past the start and so on with
    /// shrinking swings, ending exactly where it started. vibrato is swings per second; elasticity (0..1)
    /// is how far the back swings go.
    /// </summary>
    public static TweenerCore<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Make(getter, setter, Vector3.Zero, duration, TweenValueOps.Vector3);
        tween.Path = TweenWaypoints.Follow(TweenWaypoints.Punch(direction, duration, vibrato, elasticity));
        return tween;
    }

    /// <summary>
    /// Shakes a vector around where it is, in random directions drawn from the game's random source,
    /// shrinking to nothing when fadeOut is set, and ends exactly where it started.
    /// </summary>
    public static TweenerCore<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tween = Make(getter, setter, Vector3.Zero, duration, TweenValueOps.Vector3);
        tween.Path = TweenWaypoints.Follow(TweenWaypoints.Shake(strength, duration, vibrato, randomness, fadeOut));
        tween.SetEase(Ease.Linear);
        return tween;
    }

    internal static Vector3 ShortestTurn(Vector3 from, Vector3 to) =>
        new(Mathf.DeltaAngle(from.X, to.X), Mathf.DeltaAngle(from.Y, to.Y), Mathf.DeltaAngle(from.Z, to.Z));

    // ---- acting on running tweens ----

    private static bool Matches(Tween t, object targetOrId) =>
        Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId);

    private static List<Tween> Running() => World.Current.GetSystem<TweenRunner>()?.Snapshot() ?? new List<Tween>();

    /// <summary>Kills the tweens with this target or id; with complete they first jump to their end. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var n = 0;
        foreach (var t in Running())
            if (t.Active && Matches(t, targetOrId)) { t.DoKill(complete); n++; }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in Running())
            if (t.Active) { t.DoKill(complete); n++; }
        return n;
    }

    /// <summary>True if a live tween (playing or paused) has this target or id.</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var t in Running())
            if (t.Active && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || (t.Playing && !t.Completed))) return true;
        return false;
    }

    /// <summary>Sends the tweens with this target or id to their end (OnComplete fires). Returns how many.</summary>
    public static int Complete(object targetOrId, bool withCallbacks = false)
    {
        var n = 0;
        foreach (var t in Running())
            if (t.Active && !t.Completed && Matches(t, targetOrId)) { t.DoComplete(withCallbacks); n++; }
        return n;
    }

    public static int Pause(object targetOrId)
    {
        var n = 0;
        foreach (var t in Running())
            if (t.Active && Matches(t, targetOrId)) { t.DoPause(); n++; }
        return n;
    }

    public static int Play(object targetOrId)
    {
        var n = 0;
        foreach (var t in Running())
            if (t.Active && Matches(t, targetOrId)) { t.DoPlay(); n++; }
        return n;
    }

    /// <summary>Live root tweens of the current world.</summary>
    public static int TotalActiveTweens() => World.Current.GetSystem<TweenRunner>()?.ActiveCount ?? 0;
}
