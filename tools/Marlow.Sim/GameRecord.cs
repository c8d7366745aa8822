namespace Marlow.Sim;

/// <summary>What one simulated player did and was paid, as the game reported it to the server.</summary>
public sealed class GameRecord
{
    public GameRecord(int seed) => Seed = seed;

    public int Seed { get; }
    /// <summary>Seconds of play: the simulated calendar time from the boot to the end of the run.</summary>
    public double Seconds;
    /// <summary>Seconds of that spent between rounds with no ball and no video left, waiting for the refill clock.</summary>
    public double WaitingForBalls;
    /// <summary>The part of that in the first hour of play.</summary>
    public double WaitingFirstHour;
    /// <summary>Player seconds at which the stock was first empty between rounds; absent when it never was.</summary>
    public double? OutOfBallsAt;
    /// <summary>The fewest balls the stock held between rounds in the first session, once a round was played; absent before.</summary>
    public int? LowestStockFirstSession;
    public int Rounds;
    /// <summary>Rounds in which the shot broke no block, and the longest run of them one after another.</summary>
    public int DryRounds, LongestDryRun;
    /// <summary>Seconds spent in each round state (between rounds, the shot, its pay-out and the ball's return).</summary>
    public double PreSeconds, ShotSeconds, EndSeconds;
    /// <summary>The quickest hammer swing (release to launch) and pay-out with the ball's return (stop to start) seen.</summary>
    public double ShortestSwing = double.PositiveInfinity, ShortestReturn = double.PositiveInfinity;
    public int Perfect;
    public bool Finished;
    public int ExitCode;
    public int Errors;
    public int Refused;
    public bool BalancesMatch;
    public string? Problem;

    public readonly Payout RoundPay = new();
    public readonly Payout SlotPay = new();
    public readonly Payout WheelPay = new();
    public int Keys;
    public int SlotSpins;
    public int SlotBlanks;
    /// <summary>Three sevens on the reels: each a 777 card's cash-out for the operator to pay.</summary>
    public int Jackpots;
    public int OncemoreSpins;
    public int WheelSpins;
    public int LuckySpins;
    public int BallVideos;
    public int OncemoreVideos;
    public int WheelVideos;
    public int BallsFromVideos;
    public int GetBallPanels;
    public int OncemoreOffers;

    /// <summary>Player seconds at which each system was first met (see <see cref="Systems"/>); absent when never.</summary>
    public readonly Dictionary<string, double> FirstAt = new(StringComparer.Ordinal);

    /// <summary>The dollar balance after each completed minute of play, to see the cash card's progress over time.</summary>
    public readonly List<double> DollarsByMinute = new();
    /// <summary>Player seconds at which the price of the first cash card was first met, if it was.</summary>
    public double? CardReachableAt;
    public double FinalCoins, FinalDollars;
    public double ServerCoins, ServerDollars;

    public double Coins => RoundPay.Coins + SlotPay.Coins + WheelPay.Coins;
    public double Dollars => RoundPay.Dollars + SlotPay.Dollars + WheelPay.Dollars;

    public void Met(string system, double at) => FirstAt.TryAdd(system, at);

    /// <summary>The systems a new player should meet early, in the order they are reported.</summary>
    public static readonly string[] Systems = ["key", "spin", "perfect", "wheel", "fruit", "video offer", "get-ball panel"];
}

/// <summary>What a source paid: coins, dollars, balls and fruits.</summary>
public sealed class Payout
{
    public double Coins, Dollars;
    public int Balls, Fruits, Events;

    public void Add(Payout other)
    {
        Coins += other.Coins;
        Dollars += other.Dollars;
        Balls += other.Balls;
        Fruits += other.Fruits;
        Events += other.Events;
    }
}
