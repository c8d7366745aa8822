using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.App;

/// <summary>
/// The --autoplay bot: whenever a round can start it picks a direction, aims with the pointer the way
/// the ball's aim style asks, studies the shot a moment and lets go. It drives the same pointer a player
/// does, so every gate and check of the game applies to it. Its choices come from the seeded random source.
/// It taps the prize wheel's buttons the same way.
/// </summary>
public sealed class Autoplay : Component, IPointerScript
{
    // How the bot plays: frames it waits before aiming, frames it holds an aim (the first shot longer),
    // and the widest angle it aims at, in degrees to either side.
    public const int MinThinkFrames = 20;
    public const int MaxThinkFrames = 50;
    public const int MinHoldFrames = 50;
    public const int MaxHoldFrames = 110;
    public const int FirstHoldFrames = 240;
    public const float MaxAimDegrees = 50f;
    /// <summary>Style4: how far the finger pulls the joystick, in pixels.</summary>
    public const float JoystickPull = 220f;
    /// <summary>Default: how far ahead of the ball the bot touches, in world units.</summary>
    public const float TouchAhead = 6f;

    private readonly Queue<(Vector2 position, bool down)> _script = new();
    private Vector2 _last;
    private Random _random = new(0);
    private int _wait;
    private int _panelWait;
    private int _shots;

    /// <summary>Shots the bot has released.</summary>
    public int Shots => _shots;

    protected override void Awake()
    {
        _random = new Random(GameRandom.Range(int.MinValue, int.MaxValue));
        World.Current.Input.PointerScript = this;
        _wait = Next(MinThinkFrames, MaxThinkFrames);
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
        if (_script.Count > 0 || AnswerPanels() || AnswerBallOffer() || !CanShoot(out var ball)) return;
        if (_wait-- > 0) return;
        Plan(ball);
        _wait = Next(MinThinkFrames, MaxThinkFrames);
    }

    // A panel that waits for a press (the prize wheel, the slot machine, the welcome panel) is answered after a moment's look, with a tap.
    private bool AnswerPanels()
    {
        if (!NextPress(out var at))
        {
            _panelWait = Next(MinThinkFrames, MaxThinkFrames);
            return false;
        }
        if (_panelWait-- > 0) return true;
        TapAt(at);
        _panelWait = Next(MinThinkFrames, MaxThinkFrames);
        return true;
    }

    private bool _offerTried, _askedForBalls;

    /// <summary>
    /// Out of balls, the bot does what a player would: presses the counter's "+" once, takes the offered
    /// video, and when none can play says no thanks and waits for the clock to bring a ball back.
    /// </summary>
    private bool AnswerBallOffer()
    {
        var stock = Health.HealthHandler.Instance;
        if (stock == null || stock.CanContinueUseBall()) _askedForBalls = false;
        var panel = UIManager.Instance?.mainUI?.getBallPanel;
        if (panel is { IsOpen: true })
        {
            if (panel._panelCg is { Alpha: < 1f } || _wait-- > 0) return true;
            Tap(_offerTried ? panel.noThanksBtn : panel.getBallBtn);
            _offerTried = true;
            _wait = Next(MinThinkFrames, MaxThinkFrames);
            return true;
        }
        _offerTried = false;
        if (stock == null || stock.CanContinueUseBall() || _askedForBalls || UIManager.MaskCount > 0) return false;
        if (GameManager.Instance is not { GameState: GameState.Pre }) return false;
        var plus = UI.Health.Instance?.right_icon;
        if (plus == null || !plus.GameObject.ActiveInHierarchy) return false;
        _askedForBalls = true;
        Tap(plus.GetComponent<Button>());
        return true;
    }

    private void Tap(Component? control)
    {
        if (control?.Transform is not RectTransform rt) return;
        Canvas.ForceUpdateCanvases();
        var c = rt.WorldCenter;
        TapAt(new Vector2(c.X, c.Y));
    }

    /// <summary>A press and a release at one point, as a finger taps.</summary>
    private void TapAt(Vector2 at)
    {
        _script.Enqueue((at, true));
        _script.Enqueue((at, true));
        _script.Enqueue((at, false));
    }

    private static bool NextPress(out Vector2 at)
    {
        if (Turntable.TurntableAutoplay.NextPress(out at) || Slots.SlotsBot.NextPress(out at)) return true;
        // The welcome panel goes with a tap anywhere, once it lets itself be closed.
        if (UIManager.Instance?.hud?.fresherChecker is not { Closable: true }) return false;
        at = new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.5f);
        return true;
    }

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

    /// <summary>Writes the gesture of one shot: press, move while aiming, release.</summary>
    private void Plan(Ball.Ball ball)
    {
        var cam = Camera.Main;
        var aim = ball.aimSystem!;
        if (cam == null) return;
        var angle = ((float)_random.NextDouble() * 2f - 1f) * MaxAimDegrees;
        var hold = _shots == 0 ? FirstHoldFrames : Next(MinHoldFrames, MaxHoldFrames);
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
        var sweep = Math.Max(1, hold / 2);
        _script.Enqueue((press, true));
        for (var i = 1; i <= hold; i++)
        {
            var t = Math.Min(1f, i / (float)sweep);
            t = t * t * (3f - 2f * t);
            _script.Enqueue((Vector2.Lerp(press, to, t), true));
        }
        _script.Enqueue((to, false));
        _shots++;
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private int Next(int min, int max) => _random.Next(min, max + 1);
}
