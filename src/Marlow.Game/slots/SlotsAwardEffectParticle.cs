using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Slots;

/// <summary>
/// The burst that carries a slot prize from the reels to the counter it raises. The particles fly
/// out for the first half of their life, then each is steered so that it reaches the counter exactly
/// as it dies, shrinking on the way. It sits on a particle system; the system's particles are drawn as
/// images of the prize (its "material").
/// </summary>
public sealed class SlotsAwardEffectParticle : Component
{
    public const string SpawnName = "slot_2d_parParent";
    public const string FruitTexturePrefix = "DynamicSprites/MainUI/Turntable/fruit_";
    /// <summary>The size the steered particles shrink towards, in particle units.</summary>
    public const float EndSize = 0.2f;

    public Material? coinMat, dollarMat, ballMat, fruitMat;
    public Transform? StartTrans;
    public Transform? _endtrans;
    public float _timeFactor;
    public Particle[] _pars = new Particle[64];

    private ParticleSystem? _system;
    private Material? _current;

    public ParticleSystem? System => _system ??= GetComponent<ParticleSystem>();

    /// <summary>The material the particles are drawn with now.</summary>
    public Material? CurrentMaterial => _current;

    protected override void Start() => StartTrans ??= FindSpawn();

    private static Transform? FindSpawn() => UI.UIManager.Instance?.mainUI?.slotTwoDPanel?.particleSpawn ?? GameObject.Find(SpawnName)?.Transform;

    /// <summary>Bursts at the spawn point towards target, drawn with the prize's material.</summary>
    public void PlayWithTarget(Transform? target, Slots.SlotsRewardType slotsRewardType)
    {
        var ps = System;
        if (target == null || ps == null) return;
        if (slotsRewardType.IsCoin()) _current = coinMat;
        else if (slotsRewardType.IsDollar()) _current = dollarMat;
        else if (slotsRewardType.IsBall()) _current = ballMat;
        else if (slotsRewardType.IsFruit())
        {
            _current = fruitMat;
            if (fruitMat != null)
                fruitMat.Texture = Resources.Load<Sprite>(FruitTexturePrefix + ((int)slotsRewardType).ToString(CultureInfo.InvariantCulture));
        }

        _endtrans = target;
        _timeFactor = 0f;
        StartTrans ??= FindSpawn();
        if (StartTrans != null) Transform.Position = StartTrans.Position;
        Transform.SetParent(target, worldPositionStays: true);
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
        GameObject.SetActive(true);
        ps.Clear();
        ps.Play();
    }

    protected override void LateUpdate()
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0 || _endtrans == null)
        {
            GetComponent<UiParticleView>()?.Sync(ps, _current);
            return;
        }
        var dt = Time.DeltaTime;
        _timeFactor += dt;
        if (_timeFactor >= ps.StartLifetime.Max / 2f) Steer(ps, dt);
        GetComponent<UiParticleView>()?.Sync(ps, _current);
    }

    private void Steer(ParticleSystem ps, float dt)
    {
        if (_pars.Length < ps.ParticleCount) _pars = new Particle[ps.ParticleCount * 2];
        var n = ps.GetParticles(_pars);
        var target = ps.SimulationSpace == ParticleSimulationSpace.World ? _endtrans!.Position : Transform.InverseTransformPoint(_endtrans!.Position);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _pars[i];
            var share = p.RemainingLifetime > 0f ? Math.Min(1f, dt / p.RemainingLifetime) : 1f;
            p.Velocity = Vector3.Zero;
            var toTarget = target - p.Position;
            var distance = toTarget.Length();
            if (distance > 1e-4f) p.Position += toTarget / distance * (distance * share);
            p.StartSize -= (p.StartSize - EndSize) * share;
        }
        ps.SetParticles(_pars, n);
    }
}

/// <summary>
/// Draws the live particles of a particle system that lives on a UI canvas, as one image each of the
/// material's texture, sized in particle units of <see cref="UnitSize"/> layout units.
/// </summary>
public sealed class UiParticleView : Component
{
    public float UnitSize = 100f;

    private readonly List<Image> _images = new();
    private Particle[] _buffer = new Particle[64];

    /// <summary>Images shown for the particles at the last sync.</summary>
    public int Shown { get; private set; }

    public void Sync(ParticleSystem? ps, Material? material)
    {
        var n = 0;
        if (ps != null && ps.ParticleCount > 0)
        {
            if (_buffer.Length < ps.ParticleCount) _buffer = new Particle[ps.ParticleCount * 2];
            n = ps.GetParticles(_buffer);
        }
        while (_images.Count < n) _images.Add(MakeImage());
        for (var i = 0; i < _images.Count; i++)
        {
            var img = _images[i];
            var on = i < n;
            if (img.GameObject.ActiveSelf != on) img.GameObject.SetActive(on);
            if (!on) continue;
            var p = _buffer[i];
            var rt = img.RectTransform;
            rt.Position = ps!.WorldPosition(p);
            var size = ps.SizeOf(p) * UnitSize;
            rt.SizeDelta = new Vector2(size, size);
            img.Sprite = material?.Texture;
            img.Color = (material?.Color ?? Color.White) * ps.ColorOf(p);
        }
        Shown = n;
    }

    private Image MakeImage()
    {
        var rt = RectTransform.Create("particle", Transform);
        var img = rt.GameObject.AddComponent<Image>();
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }
}
