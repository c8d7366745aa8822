using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Game.Autoplay;

namespace Marlow.Game.App;

/// <summary>Builds the game's two scenes: the small start scene and "MainGame".</summary>
public static class GameScenes
{
    public const string ManagerObjectName = "GameManager";
    public const string MainCameraName = "Main Camera";

    // Scene values of the main camera and light; the field prefab is framed by them.
    public static readonly Vector3 CameraPosition = new(0f, 15.2f, -6.3f);
    public static readonly Vector3 CameraLookAt = new(0f, 0f, 0.4f);
    public static readonly Color SkyColor = Color.FromBytes(0x1B, 0x1F, 0x3B);
    public static readonly Vector3 SunEuler = new(55f, -30f, 0f);
    /// <summary>The frame's edges fade softly towards the sky colour's darker shade.</summary>
    public const float VignetteStrength = 0.55f;
    public static readonly Color VignetteColor = Color.FromBytes(0x0A, 0x0C, 0x1E);
    // Scene values of the game speed: the target speed and whether it is eased back to after a change.
    public const float GameTimeScale = 1f;
    public const bool GameTimeControl = true;

    public static void Register()
    {
        SceneManager.Register(GameInfo.StartSceneName, BuildStart);
        SceneManager.Register(GameInfo.MainSceneName, BuildMain);
    }

    private static void BuildStart()
    {
        var app = new GameObject("Application");
        app.AddComponent<ApplicationScene>();
        // The bridge receiver also carries the request facade, the ad manager (which finds the facade
        // beside it), the analytics client and the start of the crash and push services.
        app.AddComponent<Net.OrvanUtil>();
        app.AddComponent<Bridge.AdsManager>();
        app.AddComponent<Net.BackStageAnalytics>();
        app.AddComponent<Bridge.AccessSdkConfig>();
    }

    private static void BuildMain()
    {
        var camera = new GameObject(MainCameraName) { Tag = "MainCamera" };
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraLookAt);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = SkyColor;
        camera.AddComponent<CameraRatioHelper>().cam = cam;
        camera.AddComponent<CameraShake>();

        var sun = new GameObject("Directional Light");
        sun.Transform.EulerAngles = SunEuler;
        sun.AddComponent<Light>();
        RenderSettings.Vignette = VignetteStrength;
        RenderSettings.VignetteColor = VignetteColor;

        var stats = new GameObject("FrameRate");
        stats.AddComponent<FrameRate>();

        // The managers sit on one object; StartScene comes last so that it finds them all.
        var managers = new GameObject(ManagerObjectName);
        var game = managers.AddComponent<GameManager>();
        game.GameTimeScale = GameTimeScale;
        game.GameTimeControl = GameTimeControl;
        game.ballModul = managers.AddComponent<BallModul>();
        game.ballModul.ballDataBase = managers.AddComponent<BallDataBase>();
        game.fieldModul = managers.AddComponent<FieldModul>();
        game.PlayerAimType = AimStyleChoice.Resolve(LaunchOptions.AimStyle, Application.PersistentDataPath);
        managers.AddComponent<UIManager>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<StartScene>();
        if (LaunchOptions.Autoplay) managers.AddComponent<AutoplayBot>();
        if (LaunchOptions.Rounds is { } rounds) managers.AddComponent<RoundLimit>().rounds = rounds;
        if (LaunchOptions.Tour is { } tour) managers.AddComponent<TourStop>().stop = tour;
    }
}
