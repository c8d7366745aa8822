using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// A small CPU particle system. While playing it emits at <see cref="RateOverTime"/> and fires its
/// bursts once per cycle of <see cref="Duration"/> seconds; each Update ages and moves every particle,
/// pulls it down by the gravity modifier and drops the dead ones. Draws go through <see cref="PresentationRandom"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private bool _cycleStart;
    private float _rateCarry;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public ParticleRange StartLifetime { get; set; } = 5f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, a particle's colour blends from its start colour to this as it ages.</summary>
    public Color? EndColor { get; set; }
    /// <summary>A particle's size at death, as a fraction of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Multiple of <see cref="Gravity"/> pulling particles down the world's -y.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;
    /// <summary>Draw particles as small spheres instead of soft camera-facing quads.</summary>
    public bool RenderAsSpheres { get; set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (!_playing || !_emitting)
        {
            _cycleTime = 0f;
            _cycleStart = true;
            _rateCarry = 0f;
        }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; the live particles play out unless clear is true.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) Finish();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits count particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    /// <summary>Copies the live particles into buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first count of particles; ones with no lifetime left die.</summary>
    public void SetParticles(Particle[] particles, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(particles.Length, MaxParticles));
        EnsureCapacity(count);
        _count = 0;
        for (var i = 0; i < count; i++)
            if (particles[i].RemainingLifetime > 0f) _particles[_count++] = particles[i];
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public Color ColorOf(in Particle p) => EndColor is { } end ? Color.Lerp(p.StartColor, end, p.NormalizedAge) : p.StartColor;
    public float SizeOf(in Particle p) => p.StartSize * Mathf.LerpUnclamped(1f, EndSizeFactor, p.NormalizedAge);

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        Simulate(dt);
        if (_emitting) EmitOver(dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    private void Simulate(float dt)
    {
        var pull = GravityModifier * Gravity * dt;
        var gravity = SimulationSpace == ParticleSimulationSpace.World
            ? new Vector3(0f, -pull, 0f)
            : Transform.InverseTransformDirection(new Vector3(0f, -pull, 0f));
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            _particles[alive++] = p;
        }
        _count = alive;
    }

    private void EmitOver(float dt)
    {
        var duration = Math.Max(1e-4f, Duration);
        var from = _cycleTime;
        var to = from + dt;
        _rateCarry += RateOverTime * dt;
        var byRate = (int)_rateCarry;
        _rateCarry -= byRate;

        while (true)
        {
            var end = Math.Min(to, duration);
            FireBursts(from, end, _cycleStart);
            _cycleStart = false;
            if (to < duration) { _cycleTime = to; break; }
            if (!Looping)
            {
                _cycleTime = duration;
                _emitting = false;
                break;
            }
            to -= duration;
            from = 0f;
            _cycleStart = true;
            if (to <= 0f) { _cycleTime = 0f; break; }
        }
        Emit(byRate);
    }

    private void FireBursts(float from, float to, bool includeFrom)
    {
        foreach (var b in Bursts)
            if ((b.Time > from || (includeFrom && b.Time >= from)) && b.Time <= to && b.Time < Math.Max(1e-4f, Duration) + 1e-6f)
                Emit(b.Count);
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        EnsureCapacity(_count + 1);
        var (pos, dir) = Shape == ParticleShape.Sphere ? SphereStart() : ConeStart();
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        var life = Math.Max(1e-3f, StartLifetime.Draw());
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed.Draw(),
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = StartSize.Draw(),
            StartColor = StartColor,
        };
    }

    private (Vector3 pos, Vector3 dir) ConeStart()
    {
        var angle = PresentationRandom.Range(0f, 2f * MathF.PI);
        var r = ShapeRadius * MathF.Sqrt(PresentationRandom.Value);
        var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Mathf.Deg2Rad);
        // Direction fans out with distance from the axis, as if from a point behind the disc.
        var edge = ShapeRadius > 0f ? r / ShapeRadius : PresentationRandom.Value;
        var dir = Vector3.Normalize(new Vector3(0f, 0f, 1f) + radial * (spread * edge));
        return (radial * r, dir);
    }

    private static Vector3 RandomDirection()
    {
        var z = PresentationRandom.Range(-1f, 1f);
        var a = PresentationRandom.Range(0f, 2f * MathF.PI);
        var s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private (Vector3 pos, Vector3 dir) SphereStart()
    {
        var dir = RandomDirection();
        return (dir * (ShapeRadius * MathF.Cbrt(PresentationRandom.Value)), dir);
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _particles.Length) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    private void Finish()
    {
        if (!_playing) return;
        _playing = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }
}
