using System.Collections;
using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Ball;
using Marlow.Game.Health;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Gameplay;

/// <summary>
/// The one coordinator of the game: owns the gameplay modules for the life of the main scene and
/// runs the round cycle Pre (ball at the start, the player aims), Ing (ball launched) and End
/// (ball stopped, the round's gain shown), then back to Pre when the ball has rolled home.
/// </summary>
public sealed partial class GameManager : Component, IManager
{
    public const string PrefUserBallCount = "Marlow_UserBallCount";
    public const string BallFireEvent = "ball_fire";
    /// <summary>Game seconds between a perfect round's last block and the end of the round.</summary>
    public const float PerfectEndDelay = Marlow.Rules.Field.FieldRules.PerfectEndDelay;

    // Game-speed smoothing: below this share of the target the speed creeps up by a fixed step per
    // frame; above it, it closes a share of the gap each frame.
    public const float TimeScaleCreepBelow = 0.12f;
    public const float TimeScaleCreepStep = 0.0003f;
    public const float TimeScaleEaseShare = 0.02f;

    private static GameManager? _instance;

    public static GameManager? Instance => _instance;

    public GameState GameState;
    public PlayerController? Player;
    public BallModul? ballModul;
    public FieldModul? fieldModul;
    public float GameTimeScale = 1f;
    public bool GameTimeControl;
    public HealthHandler? healthHandler;
    public bool videoBiding;

    /// <summary>Rounds that reached End since the game started.</summary>
    public int RoundsCompleted;

    /// <summary>The one ball of the game, made by <see cref="StartGame"/>.</summary>
    public Ball.Ball? MainBall { get; private set; }

    /// <summary>The style the player chose in the settings or on the command line; Default when none.</summary>
    public AimType PlayerAimType = AimType.Default;

    /// <summary>True once the manager's set-up ran; the run report reads it.</summary>
    public bool Initialised { get; private set; }

    public void InitInstance() => _instance = this;

    /// <summary>Drops the manager an earlier world left, so the next world starts without one.</summary>
    internal static void Forget() => _instance = null;

    public void InitManager()
    {
        InitNet();
        InitAds();
        innerMessageCenter!.OnStartGame += StartGame;
        InitTurntable();

        InitHealth();

        ballModul ??= GetComponent<BallModul>() ?? AddComponent<BallModul>();
        fieldModul ??= GetComponent<FieldModul>() ?? AddComponent<FieldModul>();
        ballModul.InitWithoutOther();
        InitMapAndStatistics();
        InitNewbie();
        WireReports();
        fieldModul.LoadField();
        InitFixedRewards();
        InitBuffs();
        InitSlots();
        ballModul.OnRegisterToBuffusers += user => RegisterBuffuser(user);
        ballModul.OnUnregisterFromBuffusers += user => UnregisterBuffuser(user);

        if (UIManager.Instance != null) UIManager.Instance.OnCheckRoundOverEnd += Instance_OnCheckRoundOverEnd;
        Initialised = true;
    }

    /// <summary>
    /// Called on the main scene's first frame: opens the loading panel and starts the server chain,
    /// whose configuration reply starts the game.
    /// </summary>
    public void StartConnection()
    {
        CorvidLog("Connection start.");
        StartServerConnection();
    }

    /// <summary>The configuration is in: the one ball is made, the player gets control and the first round begins.</summary>
    public void StartGame()
    {
        MapOnStartGame();
        slotsModul?.StartMoved(SlotTriggerSpeed);
        CreateMainBall();
        if (MainBall?.aimSystem != null) MainBall.aimSystem.NoHealth += AimSystem_NoHealth;
        Player?.SetGlobalControl(true);
        Player?.SetSlotControl(true);
        UIManager.CallUICmd(UICommands.ResetWithdrawNotice);
        GameState = GameState.Pre;
        EnterPre();
    }

    public void CreateMainBall()
    {
        var ball = ballModul?.CreateBall();
        if (ball == null) return;
        MainBall = ball;
        if (ball.aimSystem != null)
        {
            ball.aimSystem.aimType = AimType.Default;
            if (PlayerAimType != AimType.Default) ball.aimSystem.aimType = PlayerAimType;
            fieldModul?.SetAimarea(ball.aimSystem);
            // The idle hint helps only players whose dollar balance is still small.
            if (ball.aimSystem.uIChecker != null) ball.aimSystem.uIChecker.DollarBalance = () => statisticModul?.Dollar.CurrentCurrency ?? 0f;
        }
        ball.OnSlowDown = RoundEnding;
        ball.OnBallStop = RoundOver;
        ball.OnReady = RoundReady;
        ball.OnBallStart = RoundStart;
        if (mapModul != null) ball.Shots = new ShotPlayer(mapModul, buffModul?.dataBase,
            () => slotsModul is { HaveSlots: true } slots ? slots.slotTrigger : null);
        SetBall(ball);
    }

    private void SetBall(Ball.Ball ball)
    {
        Player = ball.AddComponent<PlayerController>();
        fieldModul?.SetBallToStartPos(ball);
        ball.Transform.Rotation = Quaternion.Identity;
        PlayerController.Instance = Player;
        Player.ball = ball;
    }

    private void AimSystem_NoHealth() => HandleNoHealthEvent();

    // ---- states ----

    /// <summary>Sets the state and runs its entry actions, even when it is the state already in force.</summary>
    public void ChangeState(GameState state, params object[] args)
    {
        GameState = state;
        switch (state)
        {
            case GameState.Pre: EnterPre(); break;
            case GameState.Ing: EnterIng(); break;
            case GameState.End: EnterEnd(); break;
        }
    }

    private void EnterPre()
    {
        Debug.Log("Change 2 pre state");
        if (Player != null) Player.stateControl = true;
        MapOnPreState();
        WelcomeBeforeFirstShot();
        OfferBallsWhenLow();
        MainBall?.aimSystem?.uIChecker?.StartCheck();
        UIManager.CallUICmd(UICommands.InteractableSpinBtn);
        UIManager.CallUICmd(UICommands.InteractableTurntableBtn);
    }

    private void EnterIng()
    {
        Debug.Log("Change 2 ing state");
        SlotsOnIngState();
        UIManager.CallUICmd(UICommands.InteractableSpinBtn, false);
        UIManager.CallUICmd(UICommands.InteractableTurntableBtn, false);
    }

    private void EnterEnd()
    {
        Debug.Log("Change 2 end state");
        SetSpinSlotsSpinEnable(true);
        MapOnEndState();
        BuffsOnEndState();
        RoundsCompleted++;
        if (slotChecker != null) slotChecker.BallStop();
        else CheckLastRoundPerfect();
    }

    // ---- the ball's notifications ----

    /// <summary>The ball has just been released.</summary>
    public void RoundStart()
    {
        MapOnRoundStart();
        HandleUserStartBallCount();
        SpendLaunchBall();
        GameState = GameState.Ing;
        EnterIng();
    }

    /// <summary>The ball has started to slow down; a perfect round ends half a second later.</summary>
    public void RoundEnding(Ball.Ball ball, bool isPerfect)
    {
        if (!isPerfect) return;
        statisticModul?.OnRoundOver(true);
        StartCoroutine(EndAfterPerfect());
    }

    private IEnumerator EndAfterPerfect()
    {
        yield return new WaitForSeconds(PerfectEndDelay);
        ChangeState(GameState.End);
    }

    /// <summary>
    /// The ball has played out its shot: the round is over. The record runs on past the ball's rest
    /// until a bomb chain's last blast, so the blocks it takes are paid with the round they broke in.
    /// </summary>
    public void RoundOver(Ball.Ball ball)
    {
        if (statisticModul?.LastRoundIsPerfect == true) return;
        statisticModul?.OnRoundOver(false);
        GameState = GameState.End;
        EnterEnd();
    }

    /// <summary>The ball is back at the start.</summary>
    public void RoundReady(Ball.Ball ball)
    {
        GameState = GameState.Pre;
        EnterPre();
    }

    /// <summary>Counts the launch and tracks it: every launch, and the numbered milestones.</summary>
    public void HandleUserStartBallCount()
    {
        util?.TrackEvent(BallFireEvent);
        var n = PlayerPrefs.GetInt(PrefUserBallCount, 0) + 1;
        PlayerPrefs.SetInt(PrefUserBallCount, n);
        if (LaunchMilestone(n)) util?.TrackEvent("ball_" + n.ToString("D4", CultureInfo.InvariantCulture));
    }

    /// <summary>Every launch up to 50, every 50th up to 1000, every 500th up to 9000.</summary>
    public static bool LaunchMilestone(int n) =>
        n is >= 1 and <= 50
        || (n > 50 && n <= 1000 && n % 50 == 0)
        || (n > 1000 && n <= 9000 && n % 500 == 0);

    /// <summary>The cash-out gate: the HUD shows its cash-out features when it answers true, which it always does.</summary>
    public bool CheckIOSAppsflyerResult() => true;

    // ---- game speed ----

    /// <summary>When <see cref="GameTimeControl"/> is on, sets the engine's time scale to the target speed times the factor.</summary>
    public void ChangeTimeScale(float scaleFactor)
    {
        if (GameTimeControl) Time.TimeScale = GameTimeScale * scaleFactor;
    }

    protected override void LateUpdate() => SmoothTimeScale();

    /// <summary>Brings the engine's time scale back towards the target speed, a little each frame.</summary>
    public void SmoothTimeScale()
    {
        var current = Time.TimeScale;
        if (GameTimeControl)
        {
            if (current == GameTimeScale) return;
            if (current < GameTimeScale * TimeScaleCreepBelow) Time.TimeScale = current + GameTimeScale * TimeScaleCreepStep;
            else Time.TimeScale = Mathf.Lerp(current, GameTimeScale, GameTimeScale * TimeScaleEaseShare);
        }
        else if (current != 1f) Time.TimeScale = 1f;
    }

    private static void CorvidLog(string message) => CorvidDebug.Log(message, Color.Cyan);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        World.Current.GetSystem<Net.OutboxFlusher>()?.FlushAll();
    }

    // Reports written since the frame's flush (fast-forward writes them once a frame) go to the disk before the game exits.
    protected override void OnApplicationQuit() => World.Current.GetSystem<Net.OutboxFlusher>()?.FlushAll();
}
