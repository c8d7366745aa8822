using System.Collections;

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

/// <summary>
/// A silent backend that remembers what was played, so tests can assert it. A headless game plays for
/// hours, so it keeps the latest sounds only, and beside them how often each clip was played in all.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>How many of the latest sounds <see cref="Played"/> keeps.</summary>
    public const int RecentCapacity = 512;

    private readonly Dictionary<AudioSource, (AudioClip clip, float until, bool loop)> _playing = new();
    private readonly Dictionary<string, int> _counts = new();

    /// <summary>The latest sounds played, oldest first.</summary>
    public RecentSounds Played { get; } = new(RecentCapacity);
    public float MasterVolume { get; set; } = 1f;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Played.Add(new PlayedSound(clip.Name, volume * MasterVolume, loop, source.GameObject.Name, Time.FrameCount));
        _counts[clip.Name] = TimesPlayed(clip.Name) + 1;
        _playing[source] = (clip, Time.UnscaledTime + clip.Length, loop);
    }

    /// <summary>How often the clip was played since this backend was made, however long ago.</summary>
    public int TimesPlayed(string clip) => _counts.GetValueOrDefault(clip);

    public void Stop(AudioSource source) => _playing.Remove(source);

    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && (p.loop || Time.UnscaledTime < p.until);
}

/// <summary>A ring of the latest sounds: the oldest makes room for the newest once it is full.</summary>
public sealed class RecentSounds(int capacity) : IReadOnlyCollection<PlayedSound>
{
    private readonly PlayedSound[] _ring = new PlayedSound[capacity];
    private int _start;

    public int Count { get; private set; }

    public void Add(PlayedSound sound)
    {
        if (Count < _ring.Length) _ring[(_start + Count++) % _ring.Length] = sound;
        else
        {
            _ring[_start] = sound;
            _start = (_start + 1) % _ring.Length;
        }
    }

    /// <summary>Forgets the sounds kept so far (the counts of <see cref="RecordingAudioBackend.TimesPlayed"/> stay).</summary>
    public void Clear()
    {
        _start = 0;
        Count = 0;
    }

    public IEnumerator<PlayedSound> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return _ring[(_start + i) % _ring.Length];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
