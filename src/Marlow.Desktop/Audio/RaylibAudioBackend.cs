using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// Plays clips through the sound device. Each clip file is loaded once; overlapping plays of one clip
/// use aliases of it. Looping sounds are restarted by <see cref="Update"/>, which the host calls each
/// frame. Without a device, or with a file it cannot read, the game goes on silently and says so once.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private sealed class Voice
    {
        public Sound Sound;
        public bool IsAlias;
        public AudioSource? Owner;
        public float Volume;
        public bool Loop;
    }

    private sealed class ClipSounds
    {
        public readonly List<Voice> Voices = new();
    }

    private readonly EngineLog _log;
    private readonly Dictionary<string, ClipSounds?> _clips = new(StringComparer.Ordinal);
    private float _master = 1f;

    public RaylibAudioBackend(EngineLog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Warning("No sound device is available; the game plays silently.");
    }

    public bool Ready { get; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            foreach (var v in AllVoices()) if (v.Owner != null) Raylib.SetSoundVolume(v.Sound, v.Volume * _master);
        }
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!Ready || clip.FilePath == null) return;
        var sounds = SoundsFor(clip.FilePath);
        if (sounds == null) return;

        // A looping or plain play replaces what the source played before; one-shots overlap.
        if (loop) Stop(source);
        var voice = sounds.Voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v.Sound));
        if (voice == null && sounds.Voices.Count < MaxVoicesPerClip)
        {
            voice = new Voice { Sound = Raylib.LoadSoundAlias(sounds.Voices[0].Sound), IsAlias = true };
            sounds.Voices.Add(voice);
        }
        voice ??= sounds.Voices[0];
        voice.Owner = source;
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        voice.Loop = loop;
        Raylib.SetSoundVolume(voice.Sound, voice.Volume * _master);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        foreach (var v in AllVoices())
            if (v.Owner == source)
            {
                Raylib.StopSound(v.Sound);
                v.Owner = null;
                v.Loop = false;
            }
    }

    public bool IsPlaying(AudioSource source)
    {
        foreach (var v in AllVoices())
            if (v.Owner == source && (v.Loop || Raylib.IsSoundPlaying(v.Sound))) return true;
        return false;
    }

    /// <summary>Restarts finished loops and lets go of sounds whose source is gone.</summary>
    public void Update()
    {
        foreach (var v in AllVoices())
        {
            if (v.Owner == null) continue;
            if (v.Owner.IsDestroyed) { Raylib.StopSound(v.Sound); v.Owner = null; continue; }
            if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private IEnumerable<Voice> AllVoices()
    {
        foreach (var c in _clips.Values)
            if (c != null)
                foreach (var v in c.Voices) yield return v;
    }

    private ClipSounds? SoundsFor(string file)
    {
        if (_clips.TryGetValue(file, out var known)) return known;
        ClipSounds? made = null;
        var sound = File.Exists(file) ? Raylib.LoadSound(file) : default;
        if (File.Exists(file) && Raylib.IsSoundValid(sound))
        {
            made = new ClipSounds();
            made.Voices.Add(new Voice { Sound = sound });
        }
        else _log.Warning($"Sound file {file} could not be loaded; it stays silent.");
        _clips[file] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var c in _clips.Values)
        {
            if (c == null) continue;
            foreach (var v in c.Voices.Where(v => v.IsAlias)) Raylib.UnloadSoundAlias(v.Sound);
            Raylib.UnloadSound(c.Voices[0].Sound);
        }
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
