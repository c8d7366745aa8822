using Marlow.Engine;
using Marlow.Game.App;

namespace Marlow.Game.Support;

/// <summary>
/// Plays the short sound effects and keeps the sound switch. It owns three players: music (never given
/// a clip; the game has no background music) and two effect players, so a frequent sound on one does
/// not cut off the others.
/// </summary>
public sealed class AudioManager : Component, IManager
{
    public const string AUDIO_PREFSNAME = "Marlow_AudioSwitch";
    public const string AudioFolder = "Audios";

    // The panels' own sounds, beside the gameplay effects: every accepted button click, and the tick of a
    // HUD counter while it counts. Quieter than the gameplay effects, on the second effect player.
    public const string ClickSound = "click";
    public const float ClickVolume = 0.55f;
    public const string CoinTickSound = "coin";
    public const float CoinTickVolume = 0.35f;
    /// <summary>Seconds at least between two counter ticks, however fast the number runs.</summary>
    public const float CoinTickInterval = 0.07f;

    private float _lastCoinTick = float.NegativeInfinity;

    private AudioSource? _bgmSource;
    private AudioSource? _effect1Source;
    private AudioSource? _effect2Source;
    private readonly Dictionary<string, AudioClip> _audiosDic = new(StringComparer.Ordinal);

    public static AudioManager? Instance { get; private set; }

    public bool BgmSwitch { get; private set; } = true;
    public bool EffectSwitch { get; private set; } = true;

    /// <summary>The clips by name, as loaded from the sound folder.</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips => _audiosDic;

    public void InitInstance() => Instance = this;

    public void InitManager()
    {
        EffectSwitch = PlayerPrefs.GetInt(AUDIO_PREFSNAME, 1) == 1;
        BgmSwitch = EffectSwitch;

        _bgmSource ??= AddSource(loop: true);
        _effect1Source ??= AddSource(loop: false);
        _effect2Source ??= AddSource(loop: false);

        _audiosDic.Clear();
        foreach (var clip in Resources.LoadAll<AudioClip>(AudioFolder)) _audiosDic[clip.Name] = clip;
        if (_audiosDic.Count == 0) Debug.LogWarning($"No sound clips found in resource folder {AudioFolder}.");

        Button.AnyClicked -= OnAnyButtonClicked;
        Button.AnyClicked += OnAnyButtonClicked;
    }

    private void OnAnyButtonClicked(Button button)
    {
        if (Instance == this) PlayASound(ClickSound, 1, ClickVolume);
    }

    /// <summary>One tick of a counting HUD number; ticks closer together than the interval are dropped.</summary>
    public void PlayCoinTick()
    {
        var now = Time.UnscaledTime;
        if (now - _lastCoinTick < CoinTickInterval) return;
        _lastCoinTick = now;
        PlayASound(CoinTickSound, 1, CoinTickVolume);
    }

    protected override void OnDestroy() => Button.AnyClicked -= OnAnyButtonClicked;

    /// <summary>Plays a clip once on the first effect player (index 0) or the second (any other index).</summary>
    public void PlayASound(string audioName, int sourceIndex = 0, float volume = 1f)
    {
        if (!EffectSwitch) return;
        var source = sourceIndex != 0 ? _effect2Source : _effect1Source;
        if (source == null) return;
        source.Volume = volume;
        if (_audiosDic.TryGetValue(audioName, out var clip)) source.PlayOneShot(clip);
    }

    /// <summary>The settings panel's sound switch: flips both switches and remembers the effect switch.</summary>
    public void OpenCloseEffect()
    {
        EffectSwitch = !EffectSwitch;
        BgmSwitch = !BgmSwitch;
        PlayerPrefs.SetInt(AUDIO_PREFSNAME, EffectSwitch ? 1 : 0);
    }

    private AudioSource AddSource(bool loop)
    {
        var source = GameObject.AddComponent(new AudioSource { Loop = loop, PlayOnAwake = false });
        return source;
    }
}
