using System.Numerics;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Ball;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Autoplay;

namespace Marlow.Game.Tests.Gameplay;

/// <summary>The booted game at its first Pre state, with named steps for the pointer and the ball.</summary>
public sealed class RoundFixture : IDisposable
{
    /// <param name="welcome">Whether this installation has still to see the welcome panel; rounds are played past it by default.</param>
    /// <param name="serverUrl">Another game server to play on (with the test server's signing key); null: the test server.</param>
    public RoundFixture(AimType style = AimType.Default, string? dataDir = null, bool welcome = false, string? serverUrl = null)
    {
        LaunchOptions.Reset();
        OrvanUtils.Bridge = Bridge;
        Game = new GameHarness(boot: false, dataDir: dataDir, welcome: welcome, serverUrl: serverUrl);
        Game.World.Log.AddSink(Log);
        Game.Boot();
        Game.UntilGameStarted();
        Assert.NotNull(Ball);
        if (style != AimType.Default) UseStyle(style);
    }

    public GameHarness Game { get; }
    public HeadlessHost Host => Game.Host;
    public FakeBridge Bridge { get; } = new();
    public LogRecorder Log { get; } = new();
    public GameManager Manager => GameManager.Instance!;
    public Marlow.Game.Ball.Ball Ball => Manager.MainBall!;
    public AimController Aim => Ball.aimSystem!;
    public Camera Camera => Camera.Main!;

    public void UseStyle(AimType style)
    {
        Aim.aimType = style;
        Manager.fieldModul!.SetAimarea(Aim);
    }

    /// <summary>The screen pixel over a point of the field's surface.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Press(Vector2 p)
    {
        Host.PointerDown(p.X, p.Y);
        Host.Step();
    }

    public void MoveTo(Vector2 p)
    {
        Host.PointerMove(p.X, p.Y);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Presses at from, moves to to, lets go there.</summary>
    public void Shoot(Vector2 from, Vector2 to)
    {
        Press(from);
        MoveTo(to);
        MoveTo(to);
        Release();
    }

    /// <summary>A straight shot up the field, aimed at a touched point ahead of the ball.</summary>
    public void ShootAhead() => Shoot(PixelOf(new Vector3(0f, 0f, 3f)), PixelOf(new Vector3(0f, 0f, 3f)));

    public void Until(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(Host.RunUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames");

    /// <summary>Runs until the round is over and the next one is being aimed (state Pre).</summary>
    public void UntilNextRound(int maxFrames = 600) => Until(() => Manager.GameState == GameState.Pre, maxFrames, "the next round");

    /// <summary>Runs until the shot is over and the round ends (state End).</summary>
    public void UntilRoundEnds(int maxFrames = 600) => Until(() => Manager.GameState == GameState.End, maxFrames, "the end of the round");

    public void Dispose()
    {
        OrvanUtils.Bridge = new NoNativeBridge();
        Game.Dispose();
    }
}

/// <summary>Keeps every log line.</summary>
public sealed class LogRecorder : ILogSink
{
    public readonly List<string> Lines = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add(message); }
    public bool Has(string text) { lock (Lines) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
}
