using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.UI;

namespace Marlow.Game.App;

/// <summary>
/// The --tour NAME option: brings the game to one stop of the screenshot tour and then asks the host to
/// quit, so that the last frame drawn (the screenshot) shows that stop. It waits until a round can start,
/// does the stop's one thing (opens a panel through its UI command, fills the board with every block
/// type, or lets the bot aim), lets it settle for <see cref="SettleSeconds"/> of real time and quits.
/// </summary>
public sealed class TourStop : Component
{
    /// <summary>Real seconds a stop is left to ease in before the quit: longer than the panels' ease-in.</summary>
    public const float SettleSeconds = 0.6f;
    /// <summary>The perfect splash closes itself after about 1.4 s; it is caught at its peak.</summary>
    public const float PerfectSettleSeconds = 0.3f;
    /// <summary>A stop that never becomes ready still ends after this many frames.</summary>
    public const int GiveUpFrames = 3000;

    /// <summary>The stops and what each shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> Stops = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["loading"] = "the loading panel while the server chain runs",
        ["round"] = "the first round's field, ready to aim",
        ["aim"] = "the bot in the middle of aiming (with --autoplay)",
        ["board"] = "a full board: every cell filled, every block type",
        ["menu"] = "the menu panel",
        ["settings"] = "the settings panel",
        ["evaluate"] = "the rating panel",
        ["update"] = "the update offer",
        ["notice"] = "a notice strip",
        ["perfect"] = "the perfect splash",
        ["newbie"] = "the aiming hint over the first newbie level, once the player has waited",
        ["fresher"] = "the welcome panel, with its click-anywhere line",
        ["huge"] = "a huge ball ploughing through a full board",
    };

    /// <summary>The welcome panel is caught once it says "click anywhere".</summary>
    public static float FresherSettleSeconds => Newbie.FresherChecker.ClosableAfterSeconds + 0.4f;
    /// <summary>The huge ball is caught in the middle of the board.</summary>
    public const float HugeSettleSeconds = 0.5f;
    /// <summary>The huge stop's shot: a little to the right of straight ahead, through the huge block in front.</summary>
    public const float HugeShotDegrees = 7f;

    /// <summary>The stop's name, one of <see cref="Stops"/>.</summary>
    public string stop = "";

    private int _frames;
    private float _quitAt = -1f;

    protected override void Update()
    {
        _frames++;
        if (_quitAt >= 0f)
        {
            if (Time.UnscaledTime >= _quitAt) World.Current.Application.RequestQuit();
            return;
        }
        if (_frames >= GiveUpFrames)
        {
            Debug.LogWarning($"The tour stop '{stop}' never became ready; quitting.");
            World.Current.Application.RequestQuit();
            return;
        }
        if (!Ready()) return;
        Act();
        // The loading screen leaves as soon as the embedded server has answered: it is caught at once.
        _quitAt = Time.UnscaledTime + stop switch
        {
            "loading" => 0f,
            "perfect" => PerfectSettleSeconds,
            "fresher" => FresherSettleSeconds,
            "huge" => HugeSettleSeconds,
            _ => SettleSeconds,
        };
    }

    private bool Ready()
    {
        if (stop == "loading") return UIManager.Instance?.noticeModul?.loadingPanel is { } loading && loading.GameObject.ActiveSelf && _frames > 2;
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Pre || gm.MainBall is not { } ball) return false;
        if (ball.ballState != BallState.Ready || UIManager.MaskCount > 0) return false;
        return stop switch
        {
            "aim" => ball.aimSystem is { aiming: true },
            // The idle-hint timer itself shows the hand on the first level.
            "newbie" => gm.mapModul?.IsNewbieLevel() == true && ball.aimSystem?.uIChecker is { isHintOn: true },
            _ => true,
        };
    }

    private void Act()
    {
        switch (stop)
        {
            case "menu": UIManager.CallUICmd(UICommands.OpenMenu); break;
            case "settings": UIManager.CallUICmd(UICommands.OpenSettingPanel); break;
            case "evaluate": UIManager.CallUICmd(UICommands.ShowEvaluate); break;
            case "update": UIManager.CallUICmd(UICommands.UpdateVersion, false, "", "1.1.0"); break;
            case "notice": UIManager.CallUICmd(UICommands.ShowNotice, "Not enough keys for a spin"); break;
            case "perfect": UIManager.CallUICmd(UICommands.PerfectSplash); break;
            case "board": FillBoard(); break;
            case "fresher": UIManager.CallUICmd(UICommands.OpenFresher); break;
            case "huge": PloughWithHugeBall(); break;
        }
    }

    // A huge block stands in front of the ball on a full board; the shot breaks it, the ball grows and ploughs on.
    private static void PloughWithHugeBall()
    {
        var gm = GameManager.Instance;
        var map = gm?.mapModul;
        if (map == null || gm!.MainBall is not { } ball) return;
        var front = new System.Numerics.Vector2((map.default_column + 1) / 2, 1);
        map.CreateABlock(BlockType.Huge, new BlockCommonValue { model = BlockShapes.DefaultModel(BlockType.Huge), health = 1 }, front);
        FillBoard();
        map.SetBombs();
        // As a released aim does: the hammer shows, swings and strikes.
        ball.aimSystem?.OnStartAiming?.Invoke();
        ball.StartByVelocity(AimController.RotateVector(System.Numerics.Vector3.UnitZ, HugeShotDegrees));
    }

    // Every empty cell gets a block, the types taken in turn so that each one shows.
    private static void FillBoard()
    {
        var map = GameManager.Instance?.mapModul;
        if (map == null) return;
        var i = 0;
        foreach (var cell in map.emptyNodes.ToArray())
        {
            var type = BlockTemplates.Types[i++ % BlockTemplates.Types.Length];
            map.CreateABlock(type, new BlockCommonValue { award = 10, model = BlockShapes.DefaultModel(type), health = 1 }, cell.nodePoint);
        }
    }
}
