namespace Marlow.Engine;

/// <summary>Plays clips; the device behind it is the host's <see cref="IAudioBackend"/>.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => Clip != null && World.Current.Audio.IsPlaying(this);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        World.Current.Audio.Play(this, Clip, Mute ? 0f : Volume, Loop);
    }

    /// <summary>Plays a clip once over whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        World.Current.Audio.Play(this, clip, Mute ? 0f : Volume * volumeScale, false);

    public void Stop() => World.Current.Audio.Stop(this);

    protected internal override void OnDisable() => Stop();
}

/// <summary>The master volume that every source is scaled by (the video ads silence the game with it).</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => World.Current.Audio.MasterVolume;
        set => World.Current.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
