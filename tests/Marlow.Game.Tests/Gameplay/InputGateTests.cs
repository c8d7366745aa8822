/*
 * Shows what may stop a touch from becoming a shot, and where the aim style comes from. The touch
 * tests press and shoot through the fixture's pointer, then read the aim flag and the round's
 * state: Pre means that nothing was launched, Ing that a shot went off. Each closes a gate, finds
 * the touch dead, then opens the gate again to prove that the same touch works. The style tests
 * cover the active aim area and the order in which the sources of the style are asked.
 */
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Gameplay;

public sealed class InputGateTests
{
    [Fact]
    public void Touches_do_nothing_while_a_masked_panel_is_open_and_opening_one_cancels_the_aim()
    {
        using var f = new RoundFixture();
        var touch = f.PixelOf(new System.Numerics.Vector3(0f, 0f, 3f));
        var panel = new GameObject("masked panel");

        f.Press(touch);
        Assert.True(f.Aim.aiming);
        UIManager.AddUIControlMask(panel);
        Assert.False(f.Aim.aiming);
        Assert.False(f.Ball._hammer!.GameObject.ActiveSelf);
        // The press began before the panel opened, so its release must not launch the ball with
        // the cancelled aim.
        f.Release();
        Assert.Equal(BallState.Ready, f.Ball.ballState);

        f.Shoot(touch, touch);
        Assert.False(f.Aim.aiming);
        Assert.Equal(GameState.Pre, f.Manager.GameState);

        UIManager.RemoveUIControlMaks();
        f.Shoot(touch, touch);
        Assert.Equal(GameState.Ing, f.Manager.GameState);
    }

    [Fact]
    public void The_slot_permission_gates_touches_and_cancels_an_aim_too()
    {
        using var f = new RoundFixture();
        var touch = f.PixelOf(new System.Numerics.Vector3(0f, 0f, 3f));
        f.Press(touch);
        // The permission is taken away in mid-press, so the running aim has to end now and not at
        // the release.
        f.Manager.Player!.SetSlotControl(false);
        Assert.False(f.Aim.aiming);
        f.Release();
        f.Shoot(touch, touch);
        Assert.Equal(GameState.Pre, f.Manager.GameState);
        f.Manager.Player.SetSlotControl(true);
        f.Shoot(touch, touch);
        Assert.Equal(GameState.Ing, f.Manager.GameState);
    }

    [Fact]
    public void Only_the_area_of_the_balls_style_is_active()
    {
        using var f = new RoundFixture();
        var field = f.Manager.fieldModul!;
        Assert.Equal(4, field.aimareasDic.Count);
        foreach (var style in Enum.GetValues<AimType>())
        {
            f.UseStyle(style);
            var active = field.aimareasDic.Values.Where(a => a.GameObject.ActiveSelf).Select(a => a.Name);
            Assert.Equal(new[] { "AimArea_" + style }, active);
            Assert.All(field.aimareasDic.Values, a => Assert.Same(f.Aim, a.AimController));
        }
    }

    [Theory]
    [InlineData(null, null, null, AimType.Default)]
    [InlineData("style4", null, null, AimType.Style4)]
    [InlineData(null, "Pull", null, AimType.Pull)]
    [InlineData("Style3", "Pull", null, AimType.Style3)]
    [InlineData("pull-back", null, null, AimType.Pull)]          // the names the settings show
    [InlineData(null, "Joystick", null, AimType.Style4)]
    [InlineData("Pull back", null, null, AimType.Pull)]
    [InlineData("sideways", null, null, AimType.Default)]
    [InlineData(null, "2", null, AimType.Default)]
    [InlineData(null, "Pull", AimType.Style4, AimType.Style4)]   // the settings panel's choice is kept
    [InlineData("Style3", null, AimType.Style4, AimType.Style3)] // the command line wins over it
    public void The_aim_style_comes_from_the_command_line_then_the_panel_then_the_settings_file(string? commandLine, string? setting, AimType? chosen, AimType expected)
    {
        var dir = Directory.CreateTempSubdirectory("marlow-aim-").FullName;
        try
        {
            World.Reset();
            if (chosen is { } c) Marlow.Game.UI.PlayerOptions.AimStyle = c;
            // A null setting writes no file, so those rows run on an empty folder. The value goes
            // into the JSON unescaped, so a row must not contain quotes or backslashes.
            if (setting != null) File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"aim_style\": \"" + setting + "\"}");
            Assert.Equal(expected, AimStyleChoice.Resolve(commandLine, dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
