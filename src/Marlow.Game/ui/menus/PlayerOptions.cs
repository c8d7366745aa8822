using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Ball;

namespace Marlow.Game.UI;

/// <summary>
/// The desktop player's own settings, kept in the preferences: the sound-effect volume, the aim style,
/// muting while the window is in the background, a frame cap, and reduced motion (no camera shake and
/// no idle animations).
/// </summary>
public static class PlayerOptions
{
    public const string EffectVolumeKey = "Marlow_EffectVolume";
    public const string AimStyleKey = "Marlow_AimStyle";
    public const string MuteUnfocusedKey = "Marlow_MuteUnfocused";
    public const string FrameCapKey = "Marlow_FrameCap";
    public const string ReducedMotionKey = "Marlow_ReducedMotion";

    public const float VolumeStep = 0.1f;
    public const int DefaultFrameCap = 60;
    /// <summary>The caps the settings cycle through; 0 means none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };

    public static float EffectVolume
    {
        get => Math.Clamp(PlayerPrefs.GetFloat(EffectVolumeKey, 1f), 0f, 1f);
        set { PlayerPrefs.SetFloat(EffectVolumeKey, MathF.Round(Math.Clamp(value, 0f, 1f), 2)); Apply(); }
    }

    /// <summary>The stored aim style; an unknown name reads as the default style.</summary>
    public static AimType AimStyle
    {
        get => Enum.TryParse<AimType>(PlayerPrefs.GetString(AimStyleKey, nameof(AimType.Default)), out var t) && Enum.IsDefined(t) ? t : AimType.Default;
        set
        {
            PlayerPrefs.SetString(AimStyleKey, value.ToString());
            foreach (var aim in GameObject.FindObjectsOfType<AimController>(includeInactive: true)) aim.aimType = value;
        }
    }

    public static bool MuteUnfocused
    {
        get => PlayerPrefs.GetInt(MuteUnfocusedKey, 1) == 1;
        set { PlayerPrefs.SetInt(MuteUnfocusedKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>The player asked for less motion: the camera does not shake and idle animations stand still.</summary>
    public static bool ReducedMotion
    {
        get => PlayerPrefs.GetInt(ReducedMotionKey, 0) == 1;
        set => PlayerPrefs.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public static int FrameCap
    {
        get => Math.Max(0, PlayerPrefs.GetInt(FrameCapKey, DefaultFrameCap));
        set { PlayerPrefs.SetInt(FrameCapKey, Math.Max(0, value)); Apply(); }
    }

    public static string AimLabel(AimType type) => AimStyleNames.Label(type);

    public static string FrameCapLabel(int cap) => cap > 0 ? cap.ToString(CultureInfo.CurrentCulture) + " FPS" : "No cap";

    public static int NextFrameCap(int cap)
    {
        var i = Array.IndexOf(FrameCaps, cap);
        return FrameCaps[(i + 1) % FrameCaps.Length];
    }

    public static AimType NextAimStyle(AimType type)
    {
        var styles = AimStyleNames.All;
        var i = Array.FindIndex(styles, s => s.type == type);
        return styles[(i + 1) % styles.Length].type;
    }

    /// <summary>Puts the volume, the background mute and the frame cap in force.</summary>
    public static void Apply()
    {
        var world = World.Current;
        var muted = MuteUnfocused && !world.Application.IsFocused;
        world.Audio.MasterVolume = muted ? 0f : EffectVolume;
        var cap = FrameCap;
        world.Application.TargetFrameRate = cap > 0 ? cap : -1;
    }
}

/// <summary>Keeps the player's options in force as the window gains and loses focus.</summary>
public sealed class PlayerOptionsKeeper : Component
{
    protected override void Start() => PlayerOptions.Apply();

    protected override void OnApplicationFocus(bool focused) => PlayerOptions.Apply();
}
