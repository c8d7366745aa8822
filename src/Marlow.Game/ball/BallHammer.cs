using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Ball;

/// <summary>
/// The launch hammer behind the ball. Its swing animation calls <see cref="OnHit"/> at the impact,
/// which runs the pending launch, and <see cref="OnStop"/> at its end, which puts the hammer away.
/// </summary>
public sealed class BallHammer : Component, IAnimationEventReceiver
{
    public const string WaveTrigger = "wave";
    public const string HitEvent = "OnHit";
    public const string StopEvent = "OnStop";
    public const string HitSound = "box";
    public const string IdleClip = "idle";

    public Animator? anim;
    public Action? OnHitAction;
    public ParticleSystem? hitPar;

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        hitPar ??= GetComponentInChildren<ParticleSystem>(includeInactive: true);
    }

    public void PlayWave() => anim?.SetTrigger(WaveTrigger);

    // With reduced motion the waiting hammer stands still at its rest pose instead of bobbing.
    protected override void Update()
    {
        if (anim == null) return;
        var still = UI.PlayerOptions.ReducedMotion && anim.CurrentClipName == IdleClip;
        if (still && anim.Speed != 0f) anim.Play(IdleClip);
        anim.Speed = still ? 0f : 1f;
    }

    public void OnHit()
    {
        hitPar?.Play();
        AudioManager.Instance?.PlayASound(HitSound, 1, 1f);
        OnHitAction?.Invoke();
    }

    public void OnStop() => GameObject.SetActive(false);

    public void OnAnimationEvent(string name)
    {
        if (name == HitEvent) OnHit();
        else if (name == StopEvent) OnStop();
    }
}
