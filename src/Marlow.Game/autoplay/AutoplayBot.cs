using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.UI;
using Marlow.Game.Turntable;

namespace Marlow.Game.Autoplay;

/// <summary>
/// The --autoplay bot, a careful player: whenever a round can start it picks a block worth breaking, aims
/// at it with the pointer the way the ball's aim style asks, studies the shot a moment and lets go. Between
/// rounds it answers whatever the game puts in front of it: it spins the prize wheel (for a video when the
/// spin is not free), spends its keys on the slot machine and closes it, takes the once-more video, takes a
/// video when the balls run out, closes the welcome and the rating prompt, puts an optional update off, and
/// closes any other panel left open too long. It drives the same pointer a player does, so every gate and
/// check of the game applies to it. Its timing is in seconds of the game's clock, so it plays the same at
/// 60 frames a second and in the headless fast-forward; its choices come from the seeded random source.
/// </summary>
public sealed class AutoplayBot : Component, IPointerScript
{
    // How the bot plays: seconds it looks before it acts, seconds it holds an aim (the first shot longer),
    // the widest angle it aims at, in degrees to either side, and how far off its mark its hand may be.
    public const float MinThinkSeconds = 0.35f;
    public const float MaxThinkSeconds = 0.85f;
    public const float MinHoldSeconds = 0.85f;
    public const float MaxHoldSeconds = 1.85f;
    public const float FirstHoldSeconds = 4f;
    public const float MaxAimDegrees = 50f;
    public const float AimJitterDegrees = 3f;
    /// <summary>Style4: how far the finger pulls the joystick, in pixels.</summary>
    public const float JoystickPull = 220f;
    /// <summary>Default: how far ahead of the ball the bot touches, in world units.</summary>
    public const float TouchAhead = 6f;
    /// <summary>A modal panel the bot has no answer for is closed after this long, as Esc closes it.</summary>
    public const float StuckPanelSeconds = 30f;
    /// <summary>After a press on the ball counter's "+", how long the bot waits for the video offer before it takes the wait for a ball as it comes.</summary>
    public const float BallOfferWaitSeconds = 2f;

    private readonly Queue<(Vector2 position, bool down)> _script = new();
    private Vector2 _last;
    private Random _random = new(0);
    private int _shots;
    private bool _looking;
    private float _readyAt;
    private bool _offerTried, _askedForBalls, _offerShown;
    private float _askedAt;
    private float _maskedSince = -1f;
    private bool _stuckWarned;
    private bool _skipped;

    /// <summary>Shots the bot has released.</summary>
    public int Shots => _shots;

    /// <summary>Panels it answered with a press, and panels it had to close as stuck.</summary>
    public int Presses { get; private set; }
    public int StuckPanelsClosed { get; private set; }

    protected override void Awake()
    {
        _random = new Random(GameRandom.Range(int.MinValue, int.MaxValue));
        World.Current.Input.PointerScript = this;
    }

    protected override void OnDestroy()
    {
        if (World.Current.Input.PointerScript == this) World.Current.Input.PointerScript = null;
    }

    public bool TryGetPointer(out Vector2 position, out bool down)
    {
        if (_script.Count > 0) (_last, down) = _script.Dequeue();
        else down = false;
        position = _last;
        return true;
    }

    protected override void Update()
    {
        if (_script.Count > 0 || RoundsPlayed()) return;
        if (NextPress(out var at, out var pressed))
        {
            if (!LookedLongEnough()) return;
            TapAt(at);
            pressed?.Invoke();
            Presses++;
            return;
        }
        if (CloseStuckPanel() || SkipWaitForBall() || !CanShoot(out var ball))
        {
            _looking = false;
            return;
        }
        if (LookedLongEnough()) Plan(ball);
    }

    /// <summary>
    /// A run of --rounds N with its rounds played: the bot answers what is still open (the last round's
    /// wheel, the reels it spins) but opens and shoots nothing new, so the game comes to rest and can quit.
    /// Without the pause a long run in fast-forward seldom stands still a frame between two rounds.
    /// </summary>
    private static bool RoundsPlayed() =>
        LaunchOptions.Rounds is { } rounds && GameManager.Instance is { RoundsCompleted: var played } && played >= rounds && UIManager.MaskCount == 0;

    /// <summary>A moment's look before each action: the first call starts it, later ones say when it is over.</summary>
    private bool LookedLongEnough()
    {
        var now = Time.UnscaledTime;
        if (!_looking)
        {
            _looking = true;
            _readyAt = now + Seconds(MinThinkSeconds, MaxThinkSeconds);
        }
        if (now < _readyAt) return false;
        _looking = false;
        return true;
    }

    // ---- panels ----

    /// <summary>
    /// The next press some panel (or the HUD, for the slot machine and the lucky wheel) wants from the bot,
    /// and what the bot notes when it makes it.
    /// </summary>
    private bool NextPress(out Vector2 at, out Action? pressed)
    {
        pressed = null;
        if (TurntableAutoplay.NextPress(out at) || SlotsBot.NextPress(out at)) return true;
        var ui = UIManager.Instance;
        // The welcome panel goes with a tap anywhere, once it lets itself be closed.
        if (ui?.hud?.fresherChecker is { Closable: true })
        {
            at = new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.5f);
            return true;
        }
        if (ui?.mainUI?.evaluatePanel is { OpenCount: > 0 } rating && Usable(rating.laterBtn)) return Centre(rating.laterBtn!, out at);
        if (ui?.noticeModul?.updatePanel is { OpenCount: > 0, forced: false } update && Usable(update.cancleRedBtn)) return Centre(update.cancleRedBtn!, out at);
        return BallOffer(out at, out pressed);
    }

    /// <summary>
    /// Out of balls, the bot does what a player would: presses the counter's "+" once, takes the offered
    /// video, and when none can play says no thanks and waits for the clock to bring a ball back.
    /// </summary>
    private bool BallOffer(out Vector2 at, out Action? pressed)
    {
        at = default;
        pressed = null;
        var stock = Health.HealthHandler.Instance;
        if (stock == null || stock.CanContinueUseBall()) _askedForBalls = false;
        var panel = UIManager.Instance?.mainUI?.getBallPanel;
        if (panel is { IsOpen: true })
        {
            _offerShown = true;
            if (panel._panelCg is { Alpha: < 1f }) return false;
            var button = _offerTried ? panel.noThanksBtn : panel.getBallBtn;
            if (!Usable(button)) return false;
            // Asked once for a video; if the panel is still there next time, no video could play.
            pressed = () => _offerTried = true;
            return Centre(button!, out at);
        }
        _offerTried = false;
        if (stock == null || stock.CanContinueUseBall() || _askedForBalls || UIManager.MaskCount > 0) return false;
        if (GameManager.Instance is not { GameState: GameState.Pre }) return false;
        var plus = UI.UIManager.Instance?.hud?.health?.right_icon?.GetComponent<Button>();
        if (!Usable(plus)) return false;
        pressed = () =>
        {
            _askedForBalls = true;
            _offerShown = false;
            _askedAt = Time.UnscaledTime;
        };
        return Centre(plus!, out at);
    }

    /// <summary>
    /// Out of balls with no video to take, a player waits for the refill clock; in a fast-forward run on a
    /// simulated calendar the bot moves the calendar on to the next ball instead, so the wait costs no frames.
    /// </summary>
    private bool SkipWaitForBall()
    {
        if (!LaunchOptions.FastForward || World.Current.WallClock is not SimulatedWallClock clock) return false;
        var stock = Health.HealthHandler.Instance;
        if (stock == null || stock.CanContinueUseBall() || UIManager.MaskCount > 0)
        {
            _skipped = false;
            return false;
        }
        // One jump is asked for; the stock shows its ball once the host has moved the calendar on.
        if (_skipped) return true;
        if (!_askedForBalls && stock.CanWatchAdToAddHealth()) return false;
        // The "+" was pressed and its offer is on its way: the player looks at it before waiting out the clock.
        if (_askedForBalls && !_offerShown && Time.UnscaledTime - _askedAt < BallOfferWaitSeconds) return false;
        if (GameManager.Instance is not { GameState: GameState.Pre, MainBall.ballState: BallState.Ready }) return false;
        var interval = stock.healthData.recovery_interval_time;
        if (interval <= 0) return false;
        var seconds = Health.HealthHandler.SecondsToNextBall(stock.GetRecoverTime(), interval) + 1;
        Debug.Log($"Autoplay: no ball and no video; the simulated calendar moves on {seconds} s to the next ball.");
        clock.SkipAhead(seconds);
        WaitedForBalls += seconds;
        _skipped = true;
        return true;
    }

    /// <summary>Seconds of the simulated calendar the bot skipped waiting for balls.</summary>
    public double WaitedForBalls { get; private set; }

    /// <summary>
    /// Never stuck: a modal panel left open long past any the bot answers (a menu someone opened, say) is
    /// closed the way Esc closes it; one that cannot be closed so is named in the log once.
    /// </summary>
    private bool CloseStuckPanel()
    {
        if (UIManager.MaskCount == 0 || UIManager.Instance?.mainUI?.turntablePanel is { OpenCount: > 0 } || UIManager.Instance?.mainUI?.slotTwoDPanel is { OpenCount: > 0 })
        {
            _maskedSince = -1f;
            _stuckWarned = false;
            return false;
        }
        var now = Time.UnscaledTime;
        if (_maskedSince < 0f) _maskedSince = now;
        if (now - _maskedSince < StuckPanelSeconds) return false;
        if (UIManager.Instance?.TopmostClosablePanel() is { } panel)
        {
            Debug.LogWarning($"Autoplay: {panel.Name} held the game for {StuckPanelSeconds} s; closed as Esc would.");
            panel.OnEscape();
            StuckPanelsClosed++;
            _maskedSince = -1f;
            return true;
        }
        if (!_stuckWarned) Debug.LogWarning($"Autoplay: a panel has held the game for {StuckPanelSeconds} s and has no way out the bot knows ({UIManager.TopMaskName}).");
        _stuckWarned = true;
        return false;
    }

    private static bool Usable(Button? b) => b != null && b.GameObject.ActiveInHierarchy && b.IsInteractable();

    private static bool Centre(Component control, out Vector2 at)
    {
        Canvas.ForceUpdateCanvases();
        var c = control.Transform is RectTransform rt ? rt.WorldCenter : control.Transform.Position;
        at = new Vector2(c.X, c.Y);
        return true;
    }

    /// <summary>A press and a release at one point, as a finger taps.</summary>
    private void TapAt(Vector2 at)
    {
        _script.Enqueue((at, true));
        _script.Enqueue((at, true));
        _script.Enqueue((at, false));
    }

    // ---- shots ----

    private static bool CanShoot(out Ball.Ball ball)
    {
        ball = null!;
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Pre || gm.MainBall is not { } b) return false;
        if (gm.Player is not { CanControl: true } || UIManager.MaskCount > 0) return false;
        if (Health.HealthHandler.Instance?.CanContinueUseBall() == false) return false;
        if (b.ballState != BallState.Ready || b.aimSystem is not { aimActive: true, aiming: false }) return false;
        ball = b;
        return true;
    }

    /// <summary>Degrees between the angles the bot weighs for a shot.</summary>
    public const float AngleStep = 2f;
    /// <summary>Angles this close to a shot that broke nothing are left alone for the next one.</summary>
    public const float FailedShotBand = 6f;
    /// <summary>A block that pays is worth this much to a line of aim; one that only acts on the board (a bomb, a buff) a little.</summary>
    public const float PayingWorth = 1f, OtherWorth = 0.3f;

    private float? _lastAngle;
    private int _destroyedBeforeShot;
    private readonly List<float> _failedAngles = new();

    /// <summary>
    /// The angle to shoot at, as a skilled player picks it: of the straight lines from the ball, the one
    /// whose blocks up to the first iron wall are worth most (paying blocks most), a little off the mark
    /// as a hand is, within the widest angle the bot aims at. A line that broke nothing last time is left
    /// alone until a shot breaks something again, so the bot never plays into the same wall round after
    /// round; straight ahead on an empty board.
    /// </summary>
    private float PickAngle(Ball.Ball ball)
    {
        var map = GameManager.Instance?.mapModul;
        var jitter = ((float)_random.NextDouble() * 2f - 1f) * AimJitterDegrees;
        NoteLastShot(map);
        if (map?.fullNodes is not { Count: > 0 } cells) return jitter;
        var from = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Z);
        var reach = Map.MapPrefab.DefaultSize / 2f + BallPrefabs.BallDiameter / 2f;
        var best = new List<float>();
        var bestWorth = 0f;
        for (var angle = -MaxAimDegrees; angle <= MaxAimDegrees + 1e-3f; angle += AngleStep)
        {
            if (_failedAngles.Any(a => MathF.Abs(a - angle) < FailedShotBand)) continue;
            var worth = LineWorth(cells, map.awardBlockNodes, from, angle, reach);
            if (worth > bestWorth + 1e-4f) (bestWorth, best) = (worth, new List<float> { angle });
            else if (worth > 0f && MathF.Abs(worth - bestWorth) <= 1e-4f) best.Add(angle);
        }
        // No line reaches a block: any angle not tried in vain, for the bounces to find one.
        var pick = best.Count > 0 ? best[_random.Next(best.Count)] : (float)(_random.NextDouble() * 2 - 1) * MaxAimDegrees;
        _lastAngle = Math.Clamp(pick + jitter, -MaxAimDegrees, MaxAimDegrees);
        return _lastAngle.Value;
    }

    // What the last shot did: one that broke nothing marks its line; one that broke something clears the marks.
    private void NoteLastShot(MapModul? map)
    {
        if (_lastAngle is not { } last || map == null) return;
        if (map.BlocksDestroyed == _destroyedBeforeShot) _failedAngles.Add(last);
        else _failedAngles.Clear();
        _lastAngle = null;
    }

    /// <summary>What the blocks a straight line from the ball meets are worth, up to the first iron wall (which an ordinary ball does not break).</summary>
    public static float LineWorth(IReadOnlyList<MapNode> cells, IReadOnlyCollection<MapNode> paying, Vector2 from, float degrees, float reach)
    {
        var (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        var dir = new Vector2(sin, cos);
        var hits = new List<(float along, MapNode cell)>();
        foreach (var cell in cells)
        {
            if (cell.block == null) continue;
            var p = cell.Transform.Position;
            var to = new Vector2(p.X, p.Z) - from;
            var along = Vector2.Dot(to, dir);
            if (along <= 0f) continue;
            var across = MathF.Abs(to.X * dir.Y - to.Y * dir.X);
            if (across < reach) hits.Add((along, cell));
        }
        var worth = 0f;
        foreach (var (_, cell) in hits.OrderBy(h => h.along))
        {
            if (cell.block is BlockIronwall) break;
            worth += paying.Contains(cell) ? PayingWorth : OtherWorth;
        }
        return worth;
    }

    /// <summary>Writes the gesture of one shot: press, move while aiming, hold on the aim, release.</summary>
    private void Plan(Ball.Ball ball)
    {
        if (Camera.Main == null) return;
        var (press, to) = Gesture(ball, PickAngle(ball));
        _destroyedBeforeShot = GameManager.Instance?.mapModul?.BlocksDestroyed ?? 0;
        var hold = Frames(_shots == 0 ? FirstHoldSeconds : Seconds(MinHoldSeconds, MaxHoldSeconds));
        // The sweep takes half the hold; the aim then rests on its mark for at least a frame before the release.
        var sweep = Math.Max(1, hold / 2);
        _script.Enqueue((press, true));
        for (var i = 1; i <= hold; i++)
        {
            var t = Math.Min(1f, i / (float)sweep);
            t = t * t * (3f - 2f * t);
            _script.Enqueue((Vector2.Lerp(press, to, t), true));
        }
        _script.Enqueue((to, true));
        _script.Enqueue((to, false));
        _shots++;
    }

    /// <summary>
    /// Where a finger presses and where it moves to, in screen pixels, to aim the ball the given way (degrees
    /// from straight ahead, positive to the right) in the ball's aim style.
    /// </summary>
    public static (Vector2 press, Vector2 to) Gesture(Ball.Ball ball, float angle)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No main camera to aim with.");
        var aim = ball.aimSystem!;
        var fraction = angle / aim._aimAngularLimit;
        var fieldMiddle = Screen(cam, ball.Transform.Position + new Vector3(0f, 0f, 4f));
        Vector2 press, to;
        switch (aim.aimType)
        {
            case AimType.Pull:
                // The aim points away from the screen centre: a right turn wants the finger left of it.
                press = new Vector2(Engine.Screen.Width * 0.5f, fieldMiddle.Y);
                to = press with { X = press.X - fraction * aim.Xbase };
                break;
            case AimType.Style3:
                press = fieldMiddle;
                to = press with { X = press.X + fraction * (Engine.Screen.Width / aim.screenSplitFactor) };
                break;
            case AimType.Style4:
                var (sin, cos) = MathF.SinCos(angle * Mathf.Deg2Rad);
                press = fieldMiddle;
                to = press + new Vector2(sin, -cos) * JoystickPull;
                break;
            default:
                var origin = ball.Transform.Position;
                to = Screen(cam, origin + AimController.RotateVector(Vector3.UnitZ, angle) * TouchAhead);
                // The finger comes in from straight ahead and settles on the point.
                press = Screen(cam, origin + Vector3.UnitZ * TouchAhead);
                break;
        }
        return (press, to);
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A random length of time between the two, in seconds.</summary>
    private float Seconds(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>How many of this host's frames a span of time takes (at least one).</summary>
    private static int Frames(float seconds)
    {
        var frame = Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : 1f / 60f;
        return Math.Max(1, (int)MathF.Ceiling(seconds / frame - 1e-4f));
    }
}
