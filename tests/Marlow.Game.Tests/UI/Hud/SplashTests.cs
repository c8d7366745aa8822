/*
 * Runs the HUD's combo and perfect splashes in the started game and reads back what they show. The
 * combo test sends counts and looks at the texts, visibility and scale. The perfect test follows
 * one splash from its command to its end, where the panel hides and raises the next command of the
 * round.
 */
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

public sealed class SplashTests
{
    [Fact]
    public void A_combo_of_three_shows_four_and_zero_hides_the_splash()
    {
        using var ui = new UiPanelHarness();
        var combo = ui.Mgr.hud!.comboPanel!;
        Assert.False(combo.comboSplash!.GameObject.ActiveSelf);

        // The shown number is the sent count plus one, and the count may come as text or, as
        // below, as an integer.
        UIManager.CallUICmd(UICommands.RefreshComboCount, "3");
        Assert.True(combo.comboSplash.GameObject.ActiveSelf);
        Assert.Equal("COMBO ", combo.comboText!.Content);
        Assert.Equal("4", combo.comboCountText!.Content);
        Assert.False(combo.comboRatioText!.GameObject.ActiveSelf);
        ui.Seconds(0.1f);
        Assert.True(combo.comboCountText.Transform.LocalScale.X > 1.3f);

        UIManager.CallUICmd(UICommands.RefreshComboCount, 0);
        Assert.False(combo.comboSplash.GameObject.ActiveSelf);
        Assert.Equal("", combo.comboCountText.Content);
    }

    [Fact]
    public void The_perfect_splash_plays_its_sound_and_then_lets_the_round_go_on()
    {
        using var ui = new UiPanelHarness();
        var panel = ui.Mgr.hud!.perfectPanel!;
        var ended = 0; // the manager's perfect-round flow shows the round's gain next
        UIManager.RegisterCMD(UICommands.GetFloatAward, _ => ended++);

        UIManager.CallUICmd(UICommands.PerfectSplash);
        Assert.True(panel.perfectObj!.ActiveSelf);
        ui.Host.Step();
        Assert.Contains(ui.Host.Audio!.Played, p => p.Clip == PerfectPanel.SoundName);
        // The two waits bracket the end of the splash: 0.1 s before it nothing has been raised,
        // 0.1 s after it the command has come exactly once.
        ui.Seconds(PerfectPanel.SplashSeconds - 0.1f);
        Assert.Equal(0, ended);
        ui.Seconds(0.2f);
        Assert.Equal(1, ended);
        Assert.False(panel.perfectObj.ActiveSelf);
        Assert.Equal(0, panel.OpenCount);
    }
}
