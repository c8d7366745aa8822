/*
 * Boots the whole game headless through GameHarness and checks what start-up leaves behind: the
 * application object, the managers, the camera's field of view and the frame-rate label. Each test
 * with a world builds its own harness and disposes of it, and those that need the managers or the
 * camera run UntilMainScene first. Only the ratio theory needs no world, as it calls
 * CameraRatioHelper directly.
 */
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Game.Bridge;

namespace Marlow.Game.Tests.App;

public sealed class StartupTests
{
    [Fact]
    public void The_start_scene_loads_the_main_scene_with_its_managers_initialised()
    {
        using var game = new GameHarness();
        Assert.Equal(GameInfo.StartSceneName, game.World.ActiveScene.Name);
        var app = OrvanApplication.AppInstance!;
        Assert.Equal(OrvanUtils.ReceiverName, app.GameObject.Name);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.False(Input.MultiTouchEnabled);

        game.UntilMainScene();
        Assert.False(app.IsDestroyed); // the application object survives the scene change
        Assert.NotNull(GameObject.Find(OrvanUtils.ReceiverName));
        Assert.NotNull(UIManager.Instance!.hud);
        Assert.NotNull(UIManager.Instance.noticeModul);
        Assert.NotNull(AudioManager.Instance);
        Assert.True(GameManager.Instance!.Initialised);
        Assert.Equal(0, game.World.Log.ErrorCount);
    }

    [Fact]
    public void A_second_application_object_fails_and_the_first_keeps_serving()
    {
        using var game = new GameHarness();
        var first = OrvanApplication.AppInstance!;
        // The duplicate reports itself as one logged error instead of throwing here, and
        // AppInstance must still point at the object the start scene made.
        new GameObject("again").AddComponent<ApplicationScene>();
        Assert.Same(first, OrvanApplication.AppInstance);
        Assert.Equal(1, game.World.Log.ErrorCount);
    }

    /// <summary>
    /// The angle grows in proportion to height / width, with 70 degrees at 16:9. For 1080 x 2340
    /// the ratio is 2.1667, which is 1.21875 times 1.7778, so 70 becomes 85.3125; a square screen
    /// gives 70 / 1.7778 = 39.375.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 70f)]
    [InlineData(1080, 2340, 85.3125f)]
    [InlineData(540, 960, 70f)]
    [InlineData(1080, 1080, 39.375f)]
    public void The_camera_field_of_view_follows_the_screen_ratio(int width, int height, float fov) =>
        Assert.Equal(fov, CameraRatioHelper.FieldOfViewFor(height / (float)width, 70f), 3);

    [Fact]
    public void Resizing_the_window_changes_the_field_of_view_at_the_end_of_the_same_frame()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        game.Host.Step();
        var cam = Camera.Main!;
        Assert.Equal(70f, cam.FieldOfView, 3);

        game.World.Screen.Width = 1080;
        game.World.Screen.Height = 2340;
        // A single step has to be enough: a camera that caught up a frame later would still read
        // 70 here.
        game.Host.Step();
        Assert.Equal(85.3125f, cam.FieldOfView, 3);
    }

    [Fact]
    public void F3_toggles_the_frame_rate_read_out()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        var fps = GameObject.FindObjectOfType<FrameRate>()!;
        var gui = new RecordingGui();
        game.Host.Run(150); // more than the two-second measuring window
        game.World.RunGui(gui);
        Assert.Empty(gui.Labels);
        // The rate is measured even while the label is hidden, so the first press of F3 has a
        // value to show.
        Assert.InRange(fps.m_FPS, 55f, 65f);

        game.Host.PressKey(Key.F3);
        game.World.RunGui(gui);
        Assert.StartsWith("FPS: ", Assert.Single(gui.Labels));

        game.Host.Step(); // the key is let go
        game.Host.PressKey(Key.F3);
        Assert.False(fps.Visible);
    }

    private sealed class RecordingGui : IGui
    {
        public readonly List<string> Labels = new();
        public void Label(Rect rect, string text, int fontSize, Color color) => Labels.Add(text);
    }
}
