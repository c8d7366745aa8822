using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Redeem;
using Marlow.Game.Slots;
using Marlow.Game.UI;
using Marlow.Game.Turntable;

namespace Marlow.Game.Autoplay;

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
    /// <summary>The slot machine's right reel stops about 3.5 s after the spin; its prize is caught after that.</summary>
    public const float SlotsSettleSeconds = 4.4f;
    public const float SlotSpinSettleSeconds = 1.1f;
    /// <summary>The once-more offer shows its way out 2 s after it opens.</summary>
    public const float OncemoreSettleSeconds = 2.4f;
    /// <summary>The key coin hovers over the gate from 0.5 s to 1.5 s after its start.</summary>
    public const float SlotKeySettleSeconds = 0.9f;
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
        ["menu"] = "the menu panel",
        ["settings"] = "the settings panel",
        ["evaluate"] = "the rating panel",
        ["update"] = "the update offer",
        ["notice"] = "a notice strip",
        ["perfect"] = "the perfect splash",
        ["newbie"] = "the aiming hint over the first newbie level, before the first shot",
        ["fresher"] = "the welcome panel, with its click-anywhere line",
        ["huge"] = "a huge ball ploughing through a full board",
        ["redeem"] = "the redeem screen with the server's cards",
        ["fruits"] = "the fruit collection, some kinds won",
        ["history"] = "the withdrawal history with a row of each status",
        ["wheel"] = TurntableTour.Stops["wheel"],
        ["wheel-spin"] = TurntableTour.Stops["wheel-spin"],
        ["wheel-stop"] = TurntableTour.Stops["wheel-stop"],
        ["wheel-lucky"] = TurntableTour.Stops["wheel-lucky"],
        ["balls"] = "the ball counter after two launches, with its timer",
        ["getball"] = "the offer of a video for balls, on an empty stock",
        ["video"] = "the house video playing after the offer was taken",
        ["slots"] = "the slot machine at rest on its first prize",
        ["slotspin"] = "the slot machine's reels mid-spin",
        ["oncemore"] = "the once-more offer over the slot machine",
        ["slotkey"] = "the key coin rising from the field's slot gate",
        ["ready"] = "the \"get ready\" state after a shot, while the ball rolls home",
        ["rewards"] = "a bomb going off among coin blocks: the merged pop-up and coins flying to the counter",
        ["ticker"] = "a withdrawal notice running in the top bar",
    };

    /// <summary>The house video is caught mid-clip, the ball among the blocks.</summary>
    public const float VideoSettleSeconds = 2f;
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
    /// <summary>A stop whose view fills in later (a server reply) settles only once this holds.</summary>
    private Func<bool>? _filledIn;

    protected override void Update()
    {
        // The welcome opens before a new player's first shot; every stop but its own shows a player who has had it.
        if (_frames++ == 0 && stop != "fresher") PlayerPrefs.SetInt(Newbie.FresherChecker._fresherSaveName, 1);
        if (_filledIn != null)
        {
            if (!_filledIn()) return;
            _filledIn = null;
            // A shot's moment is caught at once; a view that filled in eases in first.
            _quitAt = Time.UnscaledTime + (stop is "ready" or "rewards" ? 0f : SettleSeconds);
        }
        if (_quitAt >= 0f)
        {
            _quitAt = TurntableTour.QuitAt(stop, _quitAt);
            // What the stop waits for may never come (a wheel whose draw the server refused): it ends all the same.
            if (_frames >= 2 * GiveUpFrames && Time.UnscaledTime < _quitAt)
            {
                Debug.LogWarning($"The tour stop '{stop}' never settled; quitting.");
                _quitAt = Time.UnscaledTime;
            }
            if (Time.UnscaledTime >= _quitAt)
            {
                // The stop as it is shown: no text or button of it may lie on another (the tour fails on these lines).
                foreach (var line in UI.ScreenOverlaps.Describe(UI.ScreenOverlaps.Find()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    Debug.LogWarning("Overlap on the screen: " + line);
                World.Current.Application.RequestQuit();
            }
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
        if (_filledIn != null) return;
        // The loading screen leaves as soon as the embedded server has answered: it is caught at once.
        _quitAt = Time.UnscaledTime + stop switch
        {
            "loading" => 0f,
            "perfect" => PerfectSettleSeconds,
            "fresher" => FresherSettleSeconds,
            "huge" => HugeSettleSeconds,
            "video" => VideoSettleSeconds,
            "slots" => SlotsSettleSeconds,
            "slotspin" => SlotSpinSettleSeconds,
            "oncemore" => OncemoreSettleSeconds,
            "slotkey" => SlotKeySettleSeconds,
            _ => TurntableTour.SettleSeconds(stop) ?? SettleSeconds,
        };
    }

    private static LoadingPanel? Loading => UIManager.Instance?.noticeModul?.loadingPanel;

    private bool Ready()
    {
        if (stop == "loading") return Loading is { } loading && loading.GameObject.ActiveSelf && _frames > 2;
        if (stop == "offline") return Loading is { Startup.Offline: true };
        // The welcome opens by itself before the first shot.
        if (stop == "fresher") return UIManager.Instance?.hud?.fresherChecker is { OpenCount: > 0 };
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
            case "evaluate": UIManager.Instance?.mainUI?.evaluatePanel?.Present(); break;
            case "update": UIManager.CallUICmd(UICommands.UpdateVersion, false, "", "1.1.0"); break;
            case "notice": UIManager.CallUICmd(UICommands.ShowNotice, "Not enough keys for a spin"); break;
            case "perfect": UIManager.CallUICmd(UICommands.PerfectSplash); break;
            case "board": FillBoard(); break;
            case "fresher": UIManager.CallUICmd(UICommands.OpenFresher); break;
            case "huge": PloughWithHugeBall(); break;
            case "redeem": UIManager.CallUICmd(UICommands.OpenCashOut_Coin); break;
            case "fruits": ShowFruits(); break;
            case "history": ShowHistory(); break;
            case "wheel" or "wheel-spin" or "wheel-stop" or "wheel-lucky": TurntableTour.Act(stop); break;
            case "balls": SpendBalls(2); break;
            case "getball": EmptyStock(); break;
            case "video":
                EmptyStock();
                UIManager.Instance?.mainUI?.getBallPanel?.WatchVideo();
                break;
            case "slots" or "slotspin":
                UIManager.CallUICmd(UICommands.SlotTwoD_OpenPanel);
                UIManager.Instance?.mainUI?.slotTwoDPanel?.Spin();
                break;
            case "slotkey":
                if (GameManager.Instance?.slotsModul is { } slots) slots.SlotSpinCoinAnim(GameManager.SpinButtonWorldPosition());
                break;
            case "oncemore":
                UIManager.CallUICmd(UICommands.SlotTwoD_OpenPanel);
                UIManager.CallUICmd(UICommands.SlotsOncemore);
                break;
            case "ready":
                // A full board, so that the shot is no perfect round: the wheel would cover the ball's return.
                FillBoard();
                Shoot(0f);
                _filledIn = () => GameManager.Instance?.MainBall?.readiness is { Waiting: true, Progress: >= ReadyShare };
                break;
            case "rewards":
                CoinsAroundABomb();
                Shoot(0f);
                _filledIn = () => UIManager.Instance?.worldModul?.AwardPopUps.Any(e => e.MergedCount >= RewardBlocksPaid) == true
                                  && UIManager.Instance?.hud?.topBar?.flights is { InFlight: > 0 };
                break;
            case "ticker":
                UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, true);
                UIManager.CallUICmd(UICommands.ShowWithdrawNotice, "pl******er@example.com just withdrew $20!");
                break;
        }
    }

    // As a released aim does: the hammer shows, swings and strikes, up the field turned by the angle towards +x.
    private static void Shoot(float degrees)
    {
        if (GameManager.Instance?.MainBall is not { } ball) return;
        ball.aimSystem?.OnStartAiming?.Invoke();
        ball.StartByVelocity(AimController.RotateVector(System.Numerics.Vector3.UnitZ, degrees));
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
        // As a released aim does: the hammer shows, swings and strikes.
        ball.aimSystem?.OnStartAiming?.Invoke();
        ball.StartByVelocity(AimController.RotateVector(System.Numerics.Vector3.UnitZ, HugeShotDegrees));
    }

    // A few kinds won, one of them several times; the rest still to find.
    private static void ShowFruits()
    {
        foreach (var (type, count) in new[] { (101, 3), (103, 1), (104, 12), (108, 2), (112, 1), (117, 5), (121, 1) })
            FruitPanel.Counts?.AddFruitNum((SlotsRewardType)type, count);
        UIManager.CallUICmd(UICommands.OpenFruitPanel);
    }

    // The history as the server sends it first (this player has none), then a row of each status.
    private void ShowHistory()
    {
        var panel = UIManager.Instance?.mainUI?.transactionPanel;
        if (panel?._data == null) return;
        var replies = panel._data.Replies;
        UIManager.CallUICmd(UICommands.OpenTransactionPanel);
        _filledIn = () =>
        {
            if (panel._data.Replies == replies) return false;
            panel.ShowRecords(SampleHistory());
            return true;
        };
    }

    private static List<TransactionDataArg> SampleHistory()
    {
        var rows = new (int status, int freeze, decimal amount, string name, string at)[]
        {
            (1, 1, 100m, "Money transfer $100", "2025-06-14 09:12:40"),
            (2, 2, 10m, "Coins to $10", "2025-06-12 18:03:11"),
            (103, 1, 200m, "Gift card $200", "2025-06-09 21:47:05"),
            (3, 3, 50m, "20 kinds of fruit = $50", "2025-05-30 12:00:58"),
            (4, 1, 100m, "Money transfer $100", "2025-05-21 07:31:26"),
        };
        return rows.Select((r, i) => new TransactionDataArg
        {
            id = i + 1, status = r.status, freeze_type = r.freeze, out_amount = r.amount, name = r.name,
            reason = r.status == (int)TransactionStatus.Failed ? "the address could not be reached" : "",
            address = "player@example.com", created_at = r.at, updated_at = r.at, currency = "USD",
        }).ToList();
    }

    // Launches counted on this device only: no round is reported, so the server's stock stays as it was.
    private static void SpendBalls(int n)
    {
        for (var i = 0; i < n; i++) Health.HealthHandler.Instance?.UseHealth();
    }

    private static void EmptyStock()
    {
        if (Health.HealthHandler.Instance is not { } stock) return;
        SpendBalls(Math.Max(0, stock.CalcHealth()));
        GameManager.Instance?.HandleNoHealthEvent();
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
