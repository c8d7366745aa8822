using System.Numerics;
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
/// type, lets the bot aim, or takes a shot), waits for what the stop shows when there is something to
/// wait for, lets it settle for <see cref="SettleSeconds"/> of real time and quits.
/// </summary>
public sealed class TourStop : Component
{
    /// <summary>Real seconds a stop is left to ease in before the quit: longer than the panels' ease-in.</summary>
    public const float SettleSeconds = 0.6f;
    /// <summary>The perfect splash closes itself after about 1.4 s; it is caught at its peak.</summary>
    public const float PerfectSettleSeconds = 0.3f;
    /// <summary>A stop that never becomes ready still ends after this many frames.</summary>
    public const int GiveUpFrames = 3000;
    /// <summary>The "get ready" ring is caught about half full.</summary>
    public const float ReadyShare = 0.55f;
    /// <summary>What each coin block of the rewards stop's board pays.</summary>
    public const int RewardAward = 20;
    /// <summary>The rewards stop is caught once this many blocks of the shot have paid, their coins still flying.</summary>
    public const int RewardBlocksPaid = 4;

    /// <summary>The stops and what each shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> Stops = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["loading"] = "the loading panel while the server chain runs",
        ["offline"] = "the loading panel's card when the server cannot be reached (with --server at a dead address)",
        ["round"] = "the first round's field, ready to aim",
        ["aim"] = "the bot in the middle of aiming (with --autoplay)",
        ["board"] = "a full board: every cell filled, every block type",
        ["ready"] = "the \"get ready\" state after a shot, while the ball rolls home",
        ["rewards"] = "a bomb going off among coin blocks: the merged pop-up and coins flying to the counter",
        ["ticker"] = "a withdrawal notice running in the top bar",
        ["menu"] = "the menu panel",
        ["settings"] = "the settings panel",
        ["evaluate"] = "the rating panel",
        ["update"] = "the update offer",
        ["notice"] = "a notice strip",
        ["perfect"] = "the perfect splash",
    };

    /// <summary>The stop's name, one of <see cref="Stops"/>.</summary>
    public string stop = "";

    private int _frames;
    private bool _acted;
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
        if (!_acted)
        {
            if (!Ready()) return;
            Act();
            _acted = true;
        }
        if (!Shown()) return;
        // The loading screen leaves as soon as the embedded server has answered: it is caught at once.
        _quitAt = Time.UnscaledTime + stop switch { "loading" or "ready" or "rewards" => 0f, "perfect" => PerfectSettleSeconds, _ => SettleSeconds };
    }

    private static LoadingPanel? Loading => UIManager.Instance?.noticeModul?.loadingPanel;

    private bool Ready()
    {
        if (stop == "loading") return Loading is { } loading && loading.GameObject.ActiveSelf && _frames > 2;
        if (stop == "offline") return Loading is { Startup.Offline: true };
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Pre || gm.MainBall is not { } ball) return false;
        if (ball.ballState != BallState.Ready || UIManager.MaskCount > 0) return false;
        return stop != "aim" || ball.aimSystem is { aiming: true };
    }

    // What the stop waits for after its action, before it settles.
    private bool Shown()
    {
        var ball = GameManager.Instance?.MainBall;
        return stop switch
        {
            "ready" => ball?.readiness is { Waiting: true, Progress: >= ReadyShare },
            "rewards" => UIManager.Instance?.worldModul?.AwardPopUps.Any(e => e.MergedCount >= RewardBlocksPaid) == true && TopBar.Instance?.flights is { InFlight: > 0 },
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
            case "ready": Shoot(0f); break;
            case "rewards":
                CoinsAroundABomb();
                Shoot(0f);
                break;
            case "ticker":
                UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, true);
                UIManager.CallUICmd(UICommands.ShowWithdrawNotice, "ma******ry@mail.com just withdrew $100!");
                break;
        }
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

    // A board of coin blocks with a bomb in front of the ball: the shot sets it off, and the coins around
    // it all pay at once.
    private static void CoinsAroundABomb()
    {
        var map = GameManager.Instance?.mapModul;
        var ball = GameManager.Instance?.MainBall;
        if (map == null || ball == null) return;
        map.ForceDestroyMap();
        var at = ball.Transform.Position;
        var front = map.nodesList.OrderBy(n => MathF.Abs(n.Transform.Position.X - at.X)).ThenBy(n => n.Transform.Position.Z).First();
        foreach (var cell in map.emptyNodes.ToArray())
        {
            var type = cell == front ? BlockType.Bomb : BlockType.Coin;
            map.CreateABlock(type, new BlockCommonValue { award = type == BlockType.Coin ? RewardAward : 0, model = BlockShapes.DefaultModel(type), health = 1 }, cell.nodePoint);
        }
        map.SetBombs();
    }

    // An aim up the field, turned by the angle towards +x, let go at once.
    private static void Shoot(float angle)
    {
        if (GameManager.Instance?.MainBall?.aimSystem is not { } aim) return;
        aim.StartAiming();
        aim.aimDir = AimController.RotateVector(Vector3.UnitZ, angle);
        aim.StopAiming();
    }
}
