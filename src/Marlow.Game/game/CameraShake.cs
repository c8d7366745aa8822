using System.Numerics;
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Gameplay;

/// <summary>
/// A short shake of the camera it sits on: the camera is pushed around its resting place along a fixed
/// pattern of crossing waves that fades out over the shake's time, then put back exactly. Nothing is
/// drawn from the game's random source, so a shake never changes a seeded run. With reduced motion on,
/// a shake does nothing.
/// </summary>
public sealed class CameraShake : Component
{
    // Scene values of the bomb blast's shake.
    public const float BlastStrength = 0.22f;
    public const float BlastSeconds = 0.35f;
    /// <summary>Waves per second of the shake's three axes; unrelated so that the path does not repeat.</summary>
    private static readonly Vector3 Frequencies = new(27f, 31f, 23f);

    private Vector3 _rest;
    private float _strength;
    private float _seconds;
    private float _elapsed;

    /// <summary>The shake of the main camera, or null when it has none.</summary>
    public static CameraShake? Main => Camera.Main?.GetComponent<CameraShake>();

    /// <summary>A shake is running.</summary>
    public bool Shaking => _seconds > 0f;

    /// <summary>The camera's offset from its resting place now.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Starts a shake; a stronger one takes over a weaker one still running.</summary>
    public void Shake(float strength, float seconds)
    {
        if (PlayerOptions.ReducedMotion || strength <= 0f || seconds <= 0f) return;
        if (Shaking && strength < _strength * (1f - _elapsed / _seconds)) return;
        if (!Shaking) _rest = Transform.LocalPosition;
        _strength = strength;
        _seconds = seconds;
        _elapsed = 0f;
    }

    /// <summary>Shakes the main camera as a bomb blast does.</summary>
    public static void Blast() => Main?.Shake(BlastStrength, BlastSeconds);

    protected override void LateUpdate()
    {
        if (!Shaking) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= _seconds || PlayerOptions.ReducedMotion)
        {
            Stop();
            return;
        }
        var fade = 1f - _elapsed / _seconds;
        var t = _elapsed;
        Offset = _strength * fade * fade * new Vector3(
            MathF.Sin(t * Frequencies.X * 2f * MathF.PI),
            0.5f * MathF.Sin(t * Frequencies.Y * 2f * MathF.PI + 1.3f),
            0.7f * MathF.Sin(t * Frequencies.Z * 2f * MathF.PI + 2.1f));
        Transform.LocalPosition = _rest + Offset;
    }

    /// <summary>Ends a running shake and puts the camera back.</summary>
    public void Stop()
    {
        if (!Shaking) return;
        _seconds = 0f;
        _elapsed = 0f;
        Offset = Vector3.Zero;
        Transform.LocalPosition = _rest;
    }

    protected override void OnDisable() => Stop();
}
