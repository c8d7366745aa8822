using Marlow.Engine;

namespace Marlow.Game.App;

/// <summary>Keeps the 3D camera's vertical field of view right for any screen aspect ratio.</summary>
public sealed class CameraRatioHelper : Component
{
    public const float DefaultScreenRatio = 1.7777778f;

    public Camera? cam;
    public float CurrentScreenRatio;
    public float defaultFieldOfView = 70f;

    /// <summary>Screen height over width, in pixels.</summary>
    public static float ScreenRatio => Screen.Height / (float)Math.Max(1, Screen.Width);

    /// <summary>The field of view for a height-over-width ratio.</summary>
    public static float FieldOfViewFor(float ratio, float defaultFov) => ratio / DefaultScreenRatio * defaultFov;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (ScreenRatio != CurrentScreenRatio) Apply();
    }

    private void Apply()
    {
        CurrentScreenRatio = ScreenRatio;
        if (cam != null) cam.FieldOfView = FieldOfViewFor(CurrentScreenRatio, defaultFieldOfView);
    }
}
