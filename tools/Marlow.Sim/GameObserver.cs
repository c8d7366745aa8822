using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Health;
using Marlow.Game.Net;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;
using P = Marlow.Game.Net.OrvanProtocol.Param;

namespace Marlow.Sim;

/// <summary>
/// Watches one simulated game from its own object, kept across scene loads: every report the game
/// writes for the server (what it was paid, and by which system), the offers and panels it meets, the
/// time it waits for balls, and its dollar balance minute by minute. It only reads; the game plays on
/// as it would without it.
/// </summary>
public sealed class GameObserver : Component
{
    public const string ObjectName = "SimObserver";

    private GameRecord _record = null!;
    private CashCards _cards = null!;
    private ReportSender? _watched;
    private InnerMessageCenter? _centre;
    private bool _ballPanelOpen, _offerOpen;
    private readonly HashSet<int> _fruitKinds = new();

    /// <summary>Puts an observer into the world the game has just booted in.</summary>
    public static void Attach(World world, GameRecord record, CashCards cards)
    {
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        var observer = go.AddComponent<GameObserver>();
        observer._record = record;
        observer._cards = cards;
    }

    private DateTimeOffset _start;
    private double _lastNow;
    private bool _waiting;
    private int _destroyedAtRound, _dryRun;
    public const double FirstHourSeconds = 3600;

    protected override void Awake() => _start = World.Current.WallClock.GetUtcNow();

    /// <summary>Seconds of play: the calendar the game keeps (the bot may move it on past a wait for balls).</summary>
    private double Now => (World.Current.WallClock.GetUtcNow() - _start).TotalSeconds;

    protected override void Update()
    {
        // The manager of this world's main scene; until it stands, the one of the player before may still answer.
        var gm = GameManager.Instance is { } m && m.GameObject.Scene == World.Current.ActiveScene ? m : null;
        var now = Now;
        var dt = now - _lastNow;
        _lastNow = now;
        if (_waiting)
        {
            _record.WaitingForBalls += dt;
            if (now <= FirstHourSeconds) _record.WaitingFirstHour += dt;
            else if (now - dt < FirstHourSeconds) _record.WaitingFirstHour += FirstHourSeconds - (now - dt);
        }
        if (gm == null) return;
        Watch(gm);
        var r = _record;
        r.Seconds = now;
        if (gm.RoundsCompleted > r.Rounds && gm.mapModul is { } map)
        {
            // A round is over: did its shot break anything?
            if (map.BlocksDestroyed == _destroyedAtRound)
            {
                r.DryRounds++;
                r.LongestDryRun = Math.Max(r.LongestDryRun, ++_dryRun);
            }
            else _dryRun = 0;
            _destroyedAtRound = map.BlocksDestroyed;
        }
        r.Rounds = gm.RoundsCompleted;
        var stats = gm.statisticModul;
        if (stats != null)
        {
            r.Perfect = stats.PerfectCount;
            if (r.Perfect > 0) r.Met("perfect", Now);
            var dollars = (double)stats.Dollar.CurrentCurrency;
            while (r.DollarsByMinute.Count < (int)(Now / 60)) r.DollarsByMinute.Add(dollars);
            if (r.CardReachableAt == null && _cards.Reachable(dollars, stats.Coin.CurrentCurrency, _fruitKinds.Count)) r.CardReachableAt = Now;
        }

        switch (gm.GameState)
        {
            case GameState.Pre: r.PreSeconds += dt; break;
            case GameState.Ing: r.ShotSeconds += dt; break;
            case GameState.End: r.EndSeconds += dt; break;
        }
        TimeFlow(gm, now);

        // Between rounds with an empty stock and nothing on screen: the player waits for the refill clock.
        var stock = HealthHandler.Instance;
        _waiting = gm.GameState == GameState.Pre && stock is { curHealth: <= 0 } && stock.healthData.max_physical_strength > 0 && UIManager.MaskCount == 0;
        if (now <= EconomyReport.FirstSessionSeconds && gm.RoundsCompleted > 0 && gm.GameState == GameState.Pre && stock is { healthData.max_physical_strength: > 0 })
            r.LowestStockFirstSession = Math.Min(r.LowestStockFirstSession ?? int.MaxValue, stock.curHealth);
        if (r.OutOfBallsAt == null && gm.RoundsCompleted > 0 && gm.GameState == GameState.Pre && stock is { curHealth: <= 0 } && stock.healthData.max_physical_strength > 0)
            r.OutOfBallsAt = now;

        var main = UIManager.Instance?.mainUI;
        var ballPanel = main?.getBallPanel is { IsOpen: true };
        if (ballPanel && !_ballPanelOpen)
        {
            r.GetBallPanels++;
            r.Met("get-ball panel", Now);
            r.Met("video offer", Now);
        }
        _ballPanelOpen = ballPanel;
        var offer = main?.slotsOncemorePanel is { IsOpen: true };
        if (offer && !_offerOpen)
        {
            r.OncemoreOffers++;
            r.Met("video offer", Now);
        }
        _offerOpen = offer;
        if (main?.turntablePanel is { OpenCount: > 0 } wheel && wheel.GameObject.ActiveSelf)
        {
            r.Met("wheel", Now);
            if (!wheel.isLuckyFreeTurn && !TestManager.TurntableFirstFree) r.Met("video offer", Now);
        }
    }

    private GameState _state = GameState.Pre;
    private double _stateAt;
    private System.Numerics.Vector3 _releasedAt;
    private bool _launched;

    /// <summary>
    /// The parts of a round that the game plays out whatever the player does: from the release to the ball's
    /// launch (the hammer's swing), and from the ball's stop to its return at the start (the pay-out shown and
    /// the roll back). The quickest of each is the least time a round takes around its shot.
    /// </summary>
    private void TimeFlow(GameManager gm, double now)
    {
        var state = gm.GameState;
        if (state == GameState.Ing && !_launched && gm.MainBall is { } ball && ball.Transform.Position != _releasedAt)
        {
            _launched = true;
            _record.ShortestSwing = Math.Min(_record.ShortestSwing, now - _stateAt);
        }
        if (state == _state) return;
        // A perfect round's pay-out waits for its wheel, which the player may close at once: not the quickest flow.
        if (_state == GameState.End && state == GameState.Pre && gm.statisticModul is { LastRoundIsPerfect: false })
            _record.ShortestReturn = Math.Min(_record.ShortestReturn, now - _stateAt);
        if (state == GameState.Ing)
        {
            _launched = false;
            _releasedAt = gm.MainBall?.Transform.Position ?? default;
        }
        _state = state;
        _stateAt = now;
    }

    // The report sender is made with the message centre; it is watched from the first frame it exists.
    private void Watch(GameManager gm)
    {
        var centre = gm.innerMessageCenter;
        if (centre?.Reports == null || ReferenceEquals(centre.Reports, _watched)) return;
        _watched = centre.Reports;
        _watched.OnWritten += Written;
        _centre = centre;
        _centre.OnReportReply += reply =>
        {
            if (reply.Refused) _record.Refused++;
        };
    }

    private void Written(OutboxEntry e)
    {
        var r = _record;
        var now = Now;
        int Int(string key) => e.Args.TryGetValue(key, out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        double Num(string key) => e.Args.TryGetValue(key, out var t) && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        var oncemore = Int(P.IsOncemore) == 1;
        var lucky = Int(P.IsKnockBrickTurntable) == 1;
        switch (e.Url)
        {
            case RequestUrl.userMoneyChange:
                var coins = Num(P.Chips);
                var dollars = Num(P.Money);
                switch (Int(P.Type))
                {
                    case ReportCodes.MoneyRound:
                        r.RoundPay.Coins += coins;
                        r.RoundPay.Dollars += dollars;
                        break;
                    case ReportCodes.MoneySlot:
                        Spin(oncemore);
                        if (Int(P.Method) == ReportCodes.SlotBlank && coins == 0 && dollars == 0) r.SlotBlanks++;
                        if (Int(P.Method) == ReportCodes.SlotNothing) r.Jackpots++;
                        r.SlotPay.Coins += coins;
                        r.SlotPay.Dollars += dollars;
                        break;
                    case ReportCodes.MoneyWheel:
                        WheelSpin(lucky);
                        r.WheelPay.Coins += coins;
                        r.WheelPay.Dollars += dollars;
                        break;
                }
                break;
            case RequestUrl.userItemChange:
                var slot = Int(P.Type) == ReportCodes.ItemSlot;
                if (slot) Spin(oncemore);
                else WheelSpin(lucky);
                var pay = slot ? r.SlotPay : r.WheelPay;
                var method = Int(P.Method);
                var count = (int)Num(P.Num);
                if (method == ReportCodes.ItemBalls) pay.Balls += count;
                else if (method is >= 101 and <= 125)
                {
                    pay.Fruits += count;
                    _fruitKinds.Add(method);
                    r.Met("fruit", now);
                }
                else pay.Events++;
                break;
            case RequestUrl.AddSpinTime:
                r.Keys++;
                r.Met("key", now);
                break;
            case RequestUrl.watchVideoUpload:
                switch ((ADType)Int(P.Type))
                {
                    case ADType.healthAd: r.BallVideos++; break;
                    case ADType.oncemore: r.OncemoreVideos++; break;
                    case ADType.turntable: r.WheelVideos++; break;
                }
                break;
            case RequestUrl.watchVideoAddHealth:
                r.BallsFromVideos += HealthHandler.Instance?.recoverPerAd ?? 0;
                break;
        }
    }

    private void Spin(bool oncemore)
    {
        _record.SlotSpins++;
        if (oncemore) _record.OncemoreSpins++;
        _record.Met("spin", Now);
    }

    private void WheelSpin(bool lucky)
    {
        if (lucky) _record.LuckySpins++;
        else _record.WheelSpins++;
        _record.Met("wheel", Now);
    }
}
