using System.Runtime.CompilerServices;

namespace Marlow.Engine;

/// <summary>Scene-wide lighting settings of the current world. There is no fog.</summary>
public static class RenderSettings
{
    private sealed class State
    {
        public Color Ambient = DefaultAmbientColor;
        public float ShadowPlaneY;
        public float ShadowStrength = DefaultShadowStrength;
        public float Vignette;
        public Color VignetteColor = Color.Black;
    }

    public static readonly Color DefaultAmbientColor = new(0.5f, 0.52f, 0.58f);
    public const float DefaultShadowStrength = 0.55f;

    private static readonly ConditionalWeakTable<World, State> States = new();

    private static State S => States.GetValue(World.Current, static _ => new State());

    /// <summary>Light that reaches every surface from all around.</summary>
    public static Color AmbientColor { get => S.Ambient; set => S.Ambient = value; }

    /// <summary>Height of the ground that the soft shadows are laid on.</summary>
    public static float ShadowPlaneY { get => S.ShadowPlaneY; set => S.ShadowPlaneY = value; }

    /// <summary>Darkness of a soft shadow right under its caster, 0..1.</summary>
    public static float ShadowStrength { get => S.ShadowStrength; set => S.ShadowStrength = Mathf.Clamp01(value); }

    /// <summary>How far the screen's edges are darkened towards <see cref="VignetteColor"/>, 0..1 (0: none).</summary>
    public static float Vignette { get => S.Vignette; set => S.Vignette = Mathf.Clamp01(value); }

    /// <summary>The colour the screen's edges fade to.</summary>
    public static Color VignetteColor { get => S.VignetteColor; set => S.VignetteColor = value; }
}
