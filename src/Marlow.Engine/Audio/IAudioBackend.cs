namespace Marlow.Engine;

/// <summary>The sound device: the desktop plays through raylib, the headless host records.</summary>
public interface IAudioBackend
{
    float MasterVolume { get; set; }
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>One sound that was asked for, as the recording backend keeps it.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, bool Loop, string Source, int Frame);

/// <summary>A silent backend that remembers what was played, so tests can assert it.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (AudioClip clip, float until, bool loop)> _playing = new();

    public List<PlayedSound> Played { get; } = new();
    public float MasterVolume { get; set; } = 1f;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Played.Add(new PlayedSound(clip.Name, volume * MasterVolume, loop, source.GameObject.Name, Time.FrameCount));
        _playing[source] = (clip, Time.UnscaledTime + clip.Length, loop);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);

    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && (p.loop || Time.UnscaledTime < p.until);
}
