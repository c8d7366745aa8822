/*
 * Drives the aim with simulated touches on a RoundFixture and checks the resulting direction, the
 * aim line, the hammer and whether the ball is shot. Field points become pixels through PixelOf,
 * then Press, MoveTo and Release (or Shoot, for a whole gesture) carry them to the aim controller,
 * whose aimDir is read back as an angle. Further classes cover the idle hand, which depends on
 * time, money, balls and open panels, and presses near a HUD button. Each fixture starts a fresh
 * round, so no test relies on another.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Tests.Gameplay;

namespace Marlow.Game.Tests.BallTests;

public sealed class AimingTests
{
    /// <summary>The aim's angle in degrees, positive towards +x.</summary>
    private static float AngleOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// Angles are measured from +z towards +x, so back is 180 degrees. Turning it by 45 gives 225,
    /// which Atan2 reports as -135.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]       // forward stays forward
    [InlineData(90f, 1f, 90f)]     // a positive angle turns forward towards +x
    [InlineData(-30f, 1f, -30f)]
    [InlineData(45f, -1f, -135f)]  // back turns towards -x
    public void RotateVector_turns_about_the_vertical_towards_plus_x_for_positive_angles(float angle, float z, float expected)
    {
        var v = AimController.RotateVector(new Vector3(0f, 0f, z), angle);
        Assert.Equal(expected, AngleOf(v), 3);
        Assert.Equal(1f, v.Length(), 4);
    }

    [Theory]
    [InlineData(0f, 3f, 0f)]          // straight ahead of the ball
    [InlineData(4.4f, -4.8f, 62f)]    // far to the side: the full limit
    [InlineData(-4.4f, -4.8f, -62f)]
    [InlineData(-0.6f, 6f, -1f)]      // a point left of x = 0 never aims right
    public void Default_aims_at_the_touched_field_point(float x, float z, float expectedSign)
    {
        using var f = new RoundFixture();
        var ball = f.Ball.Transform.Position;
        var touch = f.PixelOf(new Vector3(x, 0f, z));
        f.Press(touch);
        f.MoveTo(touch);
        Assert.True(f.Aim.aiming);
        var angle = AngleOf(f.Aim.aimDir);
        // The third argument plays two parts: beyond 1 in size it is the exact angle wanted, here
        // the 62-degree limit, while 0 means straight ahead and -1 only asks for the left side,
        // with the exact angle worked out below.
        if (MathF.Abs(expectedSign) > 1f) Assert.Equal(expectedSign, angle, 1);
        else if (expectedSign == 0f) Assert.Equal(0f, angle, 1);
        else
        {
            Assert.True(angle < 0f, $"angle {angle}");
            // Measured from the ball's real position, not from x = 0, so the check holds wherever
            // the fixture puts the ball.
            var geometric = MathF.Atan2(x - ball.X, z - ball.Z) * Mathf.Rad2Deg;
            Assert.Equal(geometric, angle, 1);
        }
        // The line runs from the ball to the first solid thing the aim points at: a block or a wall.
        Assert.True(f.Aim.aimLine!.Enabled);
        Assert.Equal(ball, f.Aim.aimLine.GetPosition(0));
        var end = f.Aim.aimLine.GetPosition(1);
        // Repeats the aim's own question independently: the nearest non-trigger collider along
        // aimDir, at any distance. Trigger volumes are ignored, so the line may pass through them.
        var solid = Physics.Raycast(ball, f.Aim.aimDir, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.True(solid);
        Assert.True(hit.Collider.GameObject.GetComponent<Marlow.Game.Gameplay.Wall>() != null
                    || hit.Collider.GameObject.GetComponentInParent<Marlow.Game.Map.BlockBase>() != null, $"the line ends at {hit.Collider.Name}");
        // The comparison has no tolerance, so the line must end on the very point this ray finds.
        Assert.Equal(hit.Point, end);
    }

    /// <summary>
    /// The angle is the offset from the centre, in units of Xbase, times 62 degrees with the sign
    /// turned: 0.5 gives -31 and -0.5 gives 31. At -1.2 the product would be 74.4, which is held at
    /// 62.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // at the centre: straight ahead
    [InlineData(1f, -62f)]    // right of the centre by the full offset: fully left
    [InlineData(0.5f, -31f)]
    [InlineData(-0.5f, 31f)]
    [InlineData(-1.2f, 62f)]  // past the full offset the angle stays at the limit
    public void Pull_aims_away_from_the_screen_centre(float offsetInXbase, float expected)
    {
        using var f = new RoundFixture(AimType.Pull);
        // Both touches share the height of a field point, so the press lands on the field and only
        // the sideways offset differs.
        var y = f.PixelOf(new Vector3(0f, 0f, 0f)).Y;
        var touch = new Vector2(Screen.Width * 0.5f + offsetInXbase * f.Aim.Xbase, y);
        f.Press(new Vector2(Screen.Width * 0.5f, y));
        f.MoveTo(touch);
        Assert.Equal(expected, AngleOf(f.Aim.aimDir), 1);
    }

    [Fact]
    public void Style3_follows_the_horizontal_drag_and_a_still_touch_shoots_straight()
    {
        using var f = new RoundFixture(AimType.Style3);
        var start = f.PixelOf(new Vector3(0f, 0f, 0f));
        f.Press(start);
        f.MoveTo(start);
        Assert.False(f.Aim.Draging);
        Assert.Equal(0f, AngleOf(f.Aim.aimDir), 3);

        // This is the drag that reaches the limit of 62 degrees. Half of it gives 31, with the 40
        // pixels of upward movement making no difference, and three times it the other way stays
        // at -62.
        var full = Screen.Width / f.Aim.screenSplitFactor;
        f.MoveTo(start + new Vector2(full / 2f, 40f));
        Assert.True(f.Aim.Draging);
        Assert.Equal(31f, AngleOf(f.Aim.aimDir), 1);
        f.MoveTo(start - new Vector2(full * 3f, 0f));
        Assert.Equal(-62f, AngleOf(f.Aim.aimDir), 1);

        // A still touch released where it went down shoots straight ahead.
        using var g = new RoundFixture(AimType.Style3);
        // A second fixture is used because the first one still has its finger down in a drag.
        g.Shoot(start, start);
        Assert.Equal(BallState.Moving, g.Ball.ballState);
        Assert.Equal(0f, AngleOf(g.Aim.aimDir), 3);
    }

    /// <summary>
    /// The shot goes against the vertical part of the drag but with its horizontal part, so the
    /// angle is Atan2(dx, -dy). (-60, -104) gives about -30, and a purely sideways drag would be 90
    /// but is held at 62.
    /// </summary>
    [Theory]
    [InlineData(0f, -200f, 0f)]      // straight down: straight ahead
    [InlineData(100f, -100f, 45f)]   // down and right: right
    [InlineData(-60f, -104f, -30f)]
    [InlineData(200f, 0f, 62f)]      // sideways: the limit
    public void Style4_joystick_aims_by_the_drag_direction(float dx, float dy, float expected)
    {
        using var f = new RoundFixture(AimType.Style4);
        var start = f.PixelOf(new Vector3(0f, 0f, 1f));
        f.Press(start);
        f.MoveTo(start + new Vector2(dx, dy));
        Assert.True(f.Aim.Draging);
        Assert.Equal(expected, AngleOf(f.Aim.aimDir), 1);
        f.Release();
        Assert.Equal(BallState.Moving, f.Ball.ballState);
    }

    [Fact]
    public void Style4_release_within_the_dead_zone_cancels_the_shot()
    {
        using var f = new RoundFixture(AimType.Style4);
        var start = f.PixelOf(new Vector3(0f, 0f, 1f));
        // This drag is about 71 pixels long and must cancel, while the shortest one in the
        // joystick theory, about 120 pixels, still shoots.
        f.Shoot(start, start + new Vector2(50f, -50f));
        Assert.False(f.Aim.aiming);
        Assert.Equal(BallState.Ready, f.Ball.ballState);
        Assert.True(f.Log.Has("not drag"));
    }

    [Theory]
    [InlineData(AimType.Default)]
    [InlineData(AimType.Style3)]
    public void A_release_outside_the_aim_area_cancels(AimType style)
    {
        using var f = new RoundFixture(style);
        var off = new Vector2(2f, Screen.Height - 2f);
        // Checks the test's own premise: the ray through this corner pixel misses the aim area. If
        // the layout ever covered the corner, the test would stop here instead of failing
        // misleadingly further down.
        Assert.False(Physics.Raycast(f.Camera.ScreenPointToRay(new Vector3(off, 0f)), out _, 1000f, LayerMask.GetMask("AimAreaLayer")));
        f.Press(f.PixelOf(new Vector3(0f, 0f, 2f)));
        Assert.True(f.Aim.aiming);
        // The hammer shows for as long as the aim lives, so it has to vanish together with the
        // cancelled aim below.
        Assert.True(f.HammerShown());
        f.MoveTo(off);
        f.Release();
        Assert.False(f.Aim.aiming);
        Assert.False(f.HammerShown());
        Assert.Equal(BallState.Ready, f.Ball.ballState);
        Assert.Equal(Marlow.Game.Gameplay.GameState.Pre, f.Manager.GameState);
    }

    [Fact]
    public void A_touch_that_starts_off_the_field_does_not_aim()
    {
        using var f = new RoundFixture();
        f.Press(new Vector2(2f, Screen.Height - 2f));
        Assert.False(f.Aim.aiming);
    }

    [Fact]
    public void Losing_focus_cancels_the_aim_and_blocks_new_ones_until_focus_returns()
    {
        using var f = new RoundFixture();
        var touch = f.PixelOf(new Vector3(0f, 0f, 3f));
        f.Press(touch);
        Assert.True(f.Aim.aiming);
        f.Game.World.SetFocus(false);
        Assert.False(f.Aim.aiming);
        Assert.False(f.Aim.aimActive);
        f.Release();
        f.Press(touch);
        Assert.False(f.Aim.aiming);
        // The finger is lifted before focus comes back, so the aim that follows can only come from
        // a new press and not from the one made while focus was away.
        f.Release();
        f.Game.World.SetFocus(true);
        f.Press(touch);
        Assert.True(f.Aim.aiming);
    }

    /// <summary>
    /// The limit itself is excluded: 9.99 still brings the hand, exactly 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    public void The_idle_hand_helps_only_players_with_fewer_than_ten_dollars(float dollars, bool shown)
    {
        using var f = new RoundFixture();
        var hand = new List<bool>();
        // Records the argument of each OperationHand command, true to show the hand and false to
        // hide it, so the test can look at the whole sequence and at its last entry.
        Marlow.Game.UI.UIManager.RegisterCMD(Marlow.Game.UI.UICommands.OperationHand, a => hand.Add((bool)a[0]));
        var checker = f.Aim.uIChecker!;
        f.Manager.statisticModul!.Dollar.CurrentCurrency = dollars;
        PlayerPrefs.SetInt(GameManager.PrefUserBallCount, 1); // a shot has landed

        checker.StartCheck();
        // Half a second beyond the checker's own limit, so the hand has had its full wait and only
        // the money decides.
        f.Host.RunSeconds(checker.OperationHintTimeLimit + 0.5f);
        Assert.Equal(shown, hand.Contains(true));
        Assert.Equal(shown, checker.isHintOn);

        // Touching the field hides the hand again.
        f.Press(f.PixelOf(new Vector3(0f, 0f, 3f)));
        // Needs at least one recorded command, so a hide must go out in the ten-dollar case too,
        // where the hand never showed.
        Assert.False(hand[^1]);
    }
}

/// <summary>
/// Covers when the checker brings the hand and what holds it back. Money is set to 0 throughout, so
/// the ten-dollar limit never interferes with the waits measured here.
/// </summary>
public sealed class AimingHintTests
{
    // What holds the hand back, and for how long a player must wait before it comes.
    public enum Holder { None, Panel, NoBalls }

    [Theory]
    [InlineData(false, Holder.None, 0.1f, true)]    // before the first shot: at once
    [InlineData(true, Holder.None, 29f, false)]     // after it: not before half a minute
    [InlineData(true, Holder.None, 30.5f, true)]
    [InlineData(false, Holder.Panel, 40f, false)]   // never over a panel
    [InlineData(true, Holder.NoBalls, 40f, false)]  // nor with no ball to shoot
    public void The_hand_shows_before_the_first_shot_then_only_after_a_long_wait_and_never_over_a_panel_or_with_no_balls(
        bool shotLanded, Holder holder, float waited, bool shown)
    {
        using var f = new RoundFixture();
        var checker = f.Aim.uIChecker!;
        f.Manager.statisticModul!.Dollar.CurrentCurrency = 0f;
        // A count of 0 means no shot has landed yet and lets the hand come at once; 1 switches to
        // the long wait.
        PlayerPrefs.SetInt(GameManager.PrefUserBallCount, shotLanded ? 1 : 0);
        var stock = Marlow.Game.Health.HealthHandler.Instance!;
        if (holder == Holder.Panel) Marlow.Game.UI.UIManager.CallUICmd(Marlow.Game.UI.UICommands.OpenMenu);
        // Empties the stock ball by ball through the same call that spends one, until CalcHealth
        // reports none left.
        if (holder == Holder.NoBalls)
            while (stock.CalcHealth() > 0) stock.UseHealth();

        checker.StartCheck();
        f.Host.RunSeconds(waited);
        Assert.Equal(shown, checker.isHintOn);
        // The flag and the object on screen are checked separately, as either could change without
        // the other.
        Assert.Equal(shown, Marlow.Game.UI.UIManager.Instance!.worldModul!.operationHint!.handAnimObj!.ActiveSelf);
    }

    [Fact]
    public void A_panel_that_opens_over_the_hand_puts_it_away_and_its_wait_starts_again_when_it_closes()
    {
        using var f = new RoundFixture();
        var checker = f.Aim.uIChecker!;
        f.Manager.statisticModul!.Dollar.CurrentCurrency = 0f;
        PlayerPrefs.SetInt(GameManager.PrefUserBallCount, 1);
        checker.StartCheck();
        f.Host.RunSeconds(31f);
        Assert.True(checker.isHintOn);

        Marlow.Game.UI.UIManager.CallUICmd(Marlow.Game.UI.UICommands.OpenMenu);
        f.Host.RunSeconds(0.2f);
        Assert.False(checker.isHintOn);
        Marlow.Game.UI.UIManager.Instance!.TopmostClosablePanel()!.OnEscape();
        // Ten seconds after the closing the hand must still be away. Had the earlier 31 seconds
        // still counted, it would be back by now; the 21 that follow bring the new wait to 31,
        // past the half minute.
        f.Host.RunSeconds(10f);
        Assert.False(checker.isHintOn);
        f.Host.RunSeconds(21f);
        Assert.True(checker.isHintOn);
    }
}

public sealed class HudPressTests
{
    /// <summary>
    /// Offsets are fractions of the button's size from its centre, so its edge lies at 0.5. At
    /// -0.62 the press is 0.12 heights below the edge and at -0.7 it is 0.2 widths beside it, yet
    /// both must still be kept from the aim.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.62f, false)]  // on the LUCKY name plate, under the button's round
    [InlineData(-0.7f, 0f, false)]   // just left of the button
    [InlineData(0f, 0.7f, false)]    // just above it
    [InlineData(-2.2f, 0f, true)]    // well out on the field
    public void A_press_on_or_just_beside_a_HUD_button_never_starts_an_aim(float dx, float dy, bool aims)
    {
        using var f = new RoundFixture();
        f.Host.RunSeconds(0.2f);
        var lucky = (RectTransform)Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.Transform.Find("root/turntable_btn")!;
        var r = lucky.GetScreenRect()!.Value;
        // Offsets in widths of the button from its centre.
        var at = new Vector2(r.X + r.Width * (0.5f + dx), r.Y + r.Height * (0.5f + dy));
        f.Press(at);
        Assert.Equal(aims, f.Aim.aiming);
        f.Release();
    }
}

internal static class HammerProbe
{
    /// <summary>
    /// Tells whether the aim is showing on the ball; _hammer must already exist, or this throws.
    /// </summary>
    public static bool HammerShown(this RoundFixture f) => f.Ball._hammer!.GameObject.ActiveSelf;
}
