using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.App;

/// <summary>Builds the game's two scenes: the small start scene and "MainGame".</summary>
public static class GameScenes
{
    public const string ManagerObjectName = "GameManager";
    public const string MainCameraName = "Main Camera";

    // Scene values of the main camera and light; the field prefab is framed by them.
    public static readonly Vector3 CameraPosition = new(0f, 15.5f, -10.2f);
    public static readonly Vector3 CameraLookAt = new(0f, 0f, 0.9f);
    public static readonly Color SkyColor = Color.FromBytes(0x1B, 0x1F, 0x3B);
    public static readonly Vector3 SunEuler = new(55f, -30f, 0f);

    public static void Register()
    {
        SceneManager.Register(GameInfo.StartSceneName, BuildStart);
        SceneManager.Register(GameInfo.MainSceneName, BuildMain);
    }

    private static void BuildStart()
    {
        var app = new GameObject("Application");
        app.AddComponent<ApplicationScene>();
    }

    private static void BuildMain()
    {
        var camera = new GameObject(MainCameraName) { Tag = "MainCamera" };
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraLookAt);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = SkyColor;
        camera.AddComponent<CameraRatioHelper>().cam = cam;

        var sun = new GameObject("Directional Light");
        sun.Transform.EulerAngles = SunEuler;
        sun.AddComponent<Light>();

        var stats = new GameObject("FrameRate");
        stats.AddComponent<FrameRate>();

        FieldPrefab.Instantiate();

        // The managers sit on one object; StartScene comes last so that it finds them all.
        var managers = new GameObject(ManagerObjectName);
        managers.AddComponent<GameManager>();
        managers.AddComponent<UIManager>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<StartScene>();
    }
}
