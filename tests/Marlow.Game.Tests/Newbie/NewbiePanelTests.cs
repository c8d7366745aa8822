/*
 * Runs the newbie screens inside a playing game: the welcome panel, the swipe hint and the lesson
 * goal. Three tests play through a RoundFixture, while the hint theory builds a UiPanelHarness and
 * drives the hint directly with a Login message and UI commands. The panels are reached through
 * the UI manager, so a test builds its fixture before it looks one up. The tests advance time
 * themselves, and each check belongs to the step just before it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Newbie;
using Marlow.Game.Support;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.Tests.UI;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Newbie;

public sealed class NewbiePanelTests
{
    [Fact]
    public void The_welcome_panel_comes_once_before_the_first_shot_and_a_tap_closes_it_only_after_a_moment()
    {
        using var f = new RoundFixture(welcome: true);
        var panel = UIManager.Instance!.hud!.fresherChecker!;
        var ui = new UiTestDriver(f.Host);
        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        // The tap below proves something only while the panel is up, so the test waits for it
        // first.
        f.Until(() => panel.GameObject.ActiveSelf, 900, "the welcome panel");
        // No round is complete and the player has no control, so the panel holds the game before
        // the first shot.
        Assert.Equal(0, f.Manager.RoundsCompleted);
        Assert.False(f.Manager.Player!.CanControl);
        Assert.False(panel.clickAnywhereText!.GameObject.ActiveSelf);
        // This tap comes before ClosableAfterSeconds has run, so it must leave the panel open. The
        // same tap after the wait closes it.
        ui.ClickAt(middle);
        Assert.True(panel.GameObject.ActiveSelf);

        f.Host.RunSeconds(FresherChecker.ClosableAfterSeconds);
        Assert.True(panel.clickAnywhereText.GameObject.ActiveSelf);
        Assert.Equal(TextGetter.Get(FresherChecker.ClickAnywhereTextId), panel.clickAnywhereText.Content);
        ui.ClickAt(middle);
        Assert.False(panel.GameObject.ActiveSelf);
        // Closing has to give back the mask as well as hide the panel.
        Assert.Equal(0, UIManager.MaskCount);
        Assert.Equal(1, PlayerPrefs.GetInt(FresherChecker._fresherSaveName, 0));

        // The rounds end with no dollars: the installation has had its welcome.
        f.Until(() => f.Manager.GameState == GameState.Pre && f.Ball.ballState == BallState.Ready, 900, "the first round");
        // Gathered with |= on every poll, so a panel that opened and closed again during the round
        // is still caught. One look at the end would miss it.
        var opened = false;
        f.ShootAhead();
        Assert.True(f.Host.RunUntil(() =>
        {
            opened |= panel.GameObject.ActiveSelf;
            return f.Manager.RoundsCompleted == 1 && f.Manager.GameState == GameState.Pre;
        }, 1500), "the first round did not end");
        Assert.False(opened);
    }

    /// <summary>
    /// An empty text falls back to DefaultText, and operation "1" gives the hand. The second row
    /// sends "0" with its own text, which is shown as sent, without the hand.
    /// </summary>
    [Theory]
    [InlineData("1", "", true)]
    [InlineData("0", "Aim, then let go", false)]
    public void The_login_decides_whether_the_hint_has_its_hand_and_what_it_says(string operation, string text, bool withHand)
    {
        using var ui = new UiPanelHarness();
        var hint = ui.Mgr.worldModul!.operationHint!;
        hint.DealMsg(new InnerMsg(new JsonObject { ["operation"] = operation, ["operation_txt"] = text }) { msgType = InnerMessageType.Login });
        // The two commands work on different levels: OperationHint switches the whole object,
        // OperationHand the parts inside it. The text and its background come with OperationHand
        // even when the login rules out the hand itself.
        UIManager.CallUICmd(UICommands.OperationHint, true);
        UIManager.CallUICmd(UICommands.OperationHand, true);

        Assert.True(hint.GameObject.ActiveSelf);
        Assert.Equal(text.Length == 0 ? OperationHint.DefaultText : text, hint.HintText);
        Assert.True(hint.textObj!.ActiveSelf && hint.textbgObj!.ActiveSelf);
        Assert.Equal(withHand, hint.handAnimObj!.ActiveSelf);
        Assert.Equal(withHand, hint.handRedPointObj!.ActiveSelf);
        Assert.Equal(withHand, hint.trackObj!.ActiveSelf);
        // The text stands at pos1 beside a hand and at pos2 without one. The next check keeps the
        // two places apart, since equal ones would let this pass in either case.
        Assert.True(Vector3.Distance(withHand ? hint.pos1 : hint.pos2, hint.textObj.Transform.Position) < 1e-3f);
        Assert.NotEqual(hint.pos1, hint.pos2);
        Assert.Equal(withHand, hint.Swiping);

        if (withHand)
        {
            // The fingertip and its touch point run along the track.
            var hand = (RectTransform)hint.handAnimObj.Transform;
            var seen = new HashSet<float>();
            // Ten steps of 0.12 seconds follow the hand for 1.2 seconds. The radius check alone
            // would also pass for a hand standing still, so the rounded X values are collected and
            // more than five different ones are required.
            for (var i = 0; i < 10; i++)
            {
                ui.Seconds(0.12f);
                Assert.Equal(NewbiePrefabs.TrackRadius, hand.AnchoredPosition.Length(), 1);
                Assert.Equal(hand.AnchoredPosition, ((RectTransform)hint.handRedPointObj.Transform).AnchoredPosition);
                seen.Add(MathF.Round(hand.AnchoredPosition.X));
            }
            Assert.True(seen.Count > 5, "the hand did not move");
        }

        UIManager.CallUICmd(UICommands.OperationHand, false);
        Assert.False(hint.textObj.ActiveSelf || hint.handAnimObj.ActiveSelf || hint.handRedPointObj.ActiveSelf || hint.trackObj.ActiveSelf);
        Assert.False(hint.Swiping);
        UIManager.CallUICmd(UICommands.OperationHint, false);
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void On_the_first_level_the_hand_shows_over_the_ball_before_the_first_shot_and_aiming_puts_it_away()
    {
        using var f = new RoundFixture();
        var hint = UIManager.Instance!.worldModul!.operationHint!;
        // The hint is expected here because the fixture starts on a newbie level; this checks that
        // premise first.
        Assert.True(f.Manager.mapModul!.IsNewbieLevel());
        Assert.True(hint.GameObject.ActiveSelf);

        f.Host.RunSeconds(0.2f);
        Assert.True(hint.handAnimObj!.ActiveSelf);
        Assert.Equal("Swipe to aim, release to shoot", hint.HintText); // the server's "operation_txt"
        var start = f.Manager.fieldModul!.StartPos!.Position;
        Assert.True(Vector3.Distance(start, hint.Transform.Position) < 1e-3f);
        // The hint turns to the player: its face looks along the camera.
        Assert.True(Vector3.Dot(hint.Transform.Forward, Camera.Main!.Transform.Forward) > 0.999f);

        var ahead = f.PixelOf(new Vector3(0f, 0f, 3f));
        f.Press(ahead);
        // The press alone puts the hand away, before any movement. The hint as a whole is checked
        // once the shot is released.
        Assert.False(hint.handAnimObj.ActiveSelf);
        f.MoveTo(ahead);
        f.Release();
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lesson_shows_its_goal_until_the_shot()
    {
        using var f = new RoundFixture();
        var goal = UIManager.Instance!.hud!.lessonGoal!;
        f.Host.RunSeconds(0.1f);
        Assert.True(goal.goalText!.GameObject.ActiveInHierarchy);
        // The expected lines come from the same LessonGoal methods, fed with the live newbie
        // system, so this checks that the panel shows the current lesson and not how the lines are
        // worded.
        Assert.Equal(LessonGoal.GoalLine(f.Manager.mapModul!.NewbieSystem!.CurrentGoal), goal.goalText.Content);
        Assert.Equal(LessonGoal.TriesLine(f.Manager.mapModul.NewbieSystem), goal.triesText!.Content);

        f.ShootAhead();
        f.Host.RunSeconds(0.1f);
        Assert.Equal(Marlow.Game.Gameplay.GameState.Ing, f.Manager.GameState);
        // ActiveInHierarchy also turns false when a parent is switched off, so the check holds
        // whichever object hides the text.
        Assert.False(goal.goalText.GameObject.ActiveInHierarchy);
    }
}
