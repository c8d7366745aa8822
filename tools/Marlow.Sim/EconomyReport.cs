/*
 * Sums up the finished simulated games' records and renders the figures twice, as console text and
 * as a JSON tree, from the same helpers. ToTable and ToJson each read the records afresh through
 * Sum, Total, Per and Median; nothing is cached or changed, so they can be called in either order.
 * Amounts are added over the players first and divided by rounds or hours afterwards, so a player
 * who played longer weighs more. Medians and card estimates are instead taken player by player.
 * Both renderings need at least one record, since they take minima and maxima over the list.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Server.Game;

namespace Marlow.Sim;

/// <summary>
/// The figures of a simulation: what the configuration pays per round and per player-hour and by which
/// system, the slot machine's and the wheel's return, the keys and videos behind the rewards, when a new
/// player meets each system, and how far away the first cash-out card is. As a console table and as JSON.
/// </summary>
public sealed class EconomyReport
{
    /// <summary>The span of play the first session is taken to be, in which a new player should meet every system.</summary>
    public const double FirstSessionSeconds = 15 * 60;

    private readonly SimOptions _options;
    private readonly CashCards _cards;
    /// <summary>
    /// Held by reference and summed again at each property read, so the records should be complete
    /// before a figure is asked for.
    /// </summary>
    private readonly IReadOnlyList<GameRecord> _games;
    /// <summary>
    /// Real time spent on the whole run, used for the simulator's own speed; the players' time
    /// comes from the records' Seconds.
    /// </summary>
    private readonly double _wallSeconds, _cpuSeconds;
    private readonly GameConfig _config;

    public EconomyReport(SimOptions options, GameConfig config, CashCards cards, IReadOnlyList<GameRecord> games, double wallSeconds, double cpuSeconds)
    {
        _options = options;
        _config = config;
        _cards = cards;
        _games = games;
        _wallSeconds = wallSeconds;
        _cpuSeconds = cpuSeconds;
    }

    public IReadOnlyList<GameRecord> Games => _games;
    /// <summary>The least a round takes besides its shot's roll: the quickest swing and the quickest pay-out with the return.</summary>
    private double ShortestFlow => _games.Min(g => g.ShortestSwing) + _games.Min(g => g.ShortestReturn);

    /// <summary>
    /// Simulated time added over the players, not elapsed time: four players with 1800 seconds each
    /// make 2 player-hours.
    /// </summary>
    private double Hours => _games.Sum(g => g.Seconds) / 3600;
    /// <summary>
    /// Counts the rounds completed according to the records, which is what the per-round figures
    /// divide by, rather than the number asked for in the options.
    /// </summary>
    private int Rounds => _games.Sum(g => g.Rounds);

    /// <summary>Every player ended settled, with no error, no refusal, and the server's balances.</summary>
    public bool AllSound => _games.All(g => g.Problem == null);

    /// <summary>
    /// A run with no measured time gives 0 here instead of an infinite speed, which the JSON writer
    /// would refuse as a number.
    /// </summary>
    public double RoundsPerWallSecond => _wallSeconds > 0 ? Rounds / _wallSeconds : 0;
    public double RoundsPerCpuSecond => _cpuSeconds > 0 ? Rounds / _cpuSeconds : 0;

    /// <summary>
    /// Adds in the field's own number type, starting at zero, so counts stay whole numbers in the
    /// output. Ratios of two counts must go through Per, whose double parameters prevent
    /// whole-number division.
    /// </summary>
    private T Sum<T>(Func<GameRecord, T> f) where T : System.Numerics.INumber<T> => _games.Aggregate(T.Zero, (a, g) => a + f(g));

    /// <summary>
    /// Adds the payouts one source made to the players into a new Payout, so the sum is not
    /// gathered in a record's own object.
    /// </summary>
    private Payout Total(Func<GameRecord, Payout> source)
    {
        var p = new Payout();
        foreach (var g in _games) p.Add(source(g));
        return p;
    }

    /// <summary>
    /// Returns 0 when there is nothing to divide by, such as no spins or no rounds. A plain
    /// division would give NaN or infinity, which the JSON writer rejects by default.
    /// </summary>
    private static double Per(double amount, double over) => over > 0 ? amount / over : 0;

    /// <summary>
    /// What the normal spins played would cost in jackpots on average: each spin's chance of the seven in the
    /// lowest band (where a new player's balance stands), times the card's payout. Jackpots are rare, so the
    /// count seen in a run says little; this is the figure to weigh the seven's weight by.
    /// </summary>
    private double ExpectedJackpotDollars()
    {
        // Asks for the rows at balance 0, the lowest band, whatever balances the players reached
        // in the run.
        var rows = _config.DrawTables.Slots.RowsFor(0);
        // Negative weights count as 0 in both sums, so the seven's share stays between 0 and 1,
        // and Per makes it 0 if no row has weight.
        double total = rows.Sum(r => Math.Max(0, r.Weight)), sevens = rows.Where(r => r.Type == Marlow.Rules.Draws.PrizeTypes.Seven).Sum(r => Math.Max(0, r.Weight));
        // SlotSpins already includes the once-more spins, so they are taken off to leave the
        // normal ones. With 600 spins of which 100 were once-more, a seven weighing 2 of 1000 and
        // a 10-dollar jackpot, this is 500 x 0.002 x 10 = 10 dollars.
        return (Sum(g => g.SlotSpins) - Sum(g => g.OncemoreSpins)) * Per(sevens, total) * (double)_config.JackpotDollars;
    }

    /// <summary>The median of the values, or null without any.</summary>
    private static double? Median(IEnumerable<double> values)
    {
        // Sorts into an array of its own, as the middle can only be picked from ordered values and
        // the source may be a lazy query.
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return null;
        // An odd count has one middle value; an even count takes the mean of the two around the
        // middle, so 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Seconds of play until the first cash card is reachable: when it was, or else at the pace of the
    /// player's last hour of play (dollars shrink as the balance grows, so the pace falls and this is a
    /// lower bound). Null when the player earned no dollars in that hour.
    /// </summary>
    private double? CardEta(GameRecord g)
    {
        // A moment the observer recorded wins over any estimate; it is set once, when the player's
        // holdings first met the price of some card.
        if (g.CardReachableAt is { } at) return at;
        // The estimate needs a dollar card to aim at and two samples of the balance, as one sample
        // gives no pace.
        if (_cards.FirstDollarCard is not { } card || g.DollarsByMinute.Count < 2) return null;
        var minutes = g.DollarsByMinute;
        // The samples are one minute apart, so this is the number of minutes to look back: 60, or
        // fewer when the game was shorter. The cap at Count - 1 keeps the index below on the first
        // sample at the earliest.
        var back = Math.Min(60, minutes.Count - 1);
        // Dollars per second over those minutes. With 31 samples, back is 30 and minutes[^31] is
        // the first one; a rise from 1.00 to 2.80 over 1800 seconds gives 0.001.
        var rate = (minutes[^1] - minutes[^(back + 1)]) / (back * 60.0);
        // A flat or falling balance would never reach the price, and dividing by its rate would
        // give an infinite or negative time.
        if (rate <= 0) return null;
        // The time already played plus the time for the dollars still missing. At 0.001 a second,
        // a price of 10 and a balance of 2.80 leave 7.20, or 7200 seconds more.
        return g.Seconds + ((double)card.InAmount - g.FinalDollars) / rate;
    }

    private double DollarsAfterFirstSession(GameRecord g)
    {
        // The observer adds its first sample once minute 1 has passed, so the balance at minute 15
        // stands at index 14. A game with fewer samples gives its final balance instead, which
        // keeps the player in the median.
        var minute = (int)(FirstSessionSeconds / 60);
        return g.DollarsByMinute.Count >= minute ? g.DollarsByMinute[minute - 1] : g.FinalDollars;
    }

    /// <summary>
    /// Whole hours are cast from TotalHours rather than read from Hours, so a time beyond a day
    /// keeps counting: 108000 seconds is 30:00:00. Shorter times drop the hour, so 125 seconds is
    /// 2:05, and fractions of a second are cut off. Null, the result for a system nobody met, reads
    /// "never".
    /// </summary>
    private static string Clock(double? seconds)
    {
        if (seconds is not { } s) return "never";
        var t = TimeSpan.FromSeconds(s);
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:D2}:{t.Seconds:D2}" : $"{t.Minutes}:{t.Seconds:D2}";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point and the thousands comma the same whatever the
    /// machine's language settings.
    /// </summary>
    private static string N(double v, string format = "N0") => v.ToString(format, CultureInfo.InvariantCulture);

    public string ToTable()
    {
        var sb = new StringBuilder();
        // Taken once into locals, because the properties walk the records again at each read.
        var hours = Hours;
        var rounds = Rounds;
        var round = Total(g => g.RoundPay);
        var slot = Total(g => g.SlotPay);
        var wheel = Total(g => g.WheelPay);
        // The totals are built from the three sources printed beneath them, so the sub-lines add
        // up to the total apart from rounding.
        var coins = round.Coins + slot.Coins + wheel.Coins;
        var dollars = round.Dollars + slot.Dollars + wheel.Dollars;
        // Prints one total over both denominators, rounds and player-hours. The widths 26, 14 and
        // 16 are repeated in the heading row below and must change together with it.
        void Line(string name, double total, string format)
        {
            sb.AppendLine($"  {name,-26}{N(Per(total, rounds), format),14}{N(Per(total, hours), format),16}");
        }

        sb.AppendLine($"Marlow economy simulation: configuration {_options.ConfigDir}");
        sb.AppendLine($"{_games.Count} players x {_options.Rounds} rounds = {rounds} rounds in {N(hours, "0.00")} h of play; " +
                      $"{N(_wallSeconds, "0.0")} s wall, {N(_cpuSeconds, "0.0")} s CPU: {N(RoundsPerWallSecond, "0.0")} rounds/s, {N(RoundsPerCpuSecond, "0.0")} rounds per CPU-second" +
                      (_options.FastForward ? " (fast-forward)" : " (60 frames a second)"));
        sb.AppendLine();
        sb.AppendLine($"  {"",-26}{"per round",14}{"per player-hour",16}");
        Line("coins paid", coins, "N1");
        Line("  by the rounds", round.Coins, "N1");
        Line("  by the slot machine", slot.Coins, "N1");
        Line("  by the prize wheel", wheel.Coins, "N1");
        Line("dollars paid", dollars, "N3");
        Line("  by the rounds", round.Dollars, "N3");
        Line("  by the slot machine", slot.Dollars, "N3");
        Line("  by the prize wheel", wheel.Dollars, "N3");
        // Jackpots are counted apart from the dollars paid: their value is the count times the
        // configured amount and is not added to the dollar total above.
        Line("jackpots (777)", Sum(g => g.Jackpots), "N4");
        Line("  their cash-outs, dollars", Sum(g => g.Jackpots) * (double)_config.JackpotDollars, "N3");
        Line("  expected, dollars", ExpectedJackpotDollars(), "N3");
        Line("rounds", rounds, "N1");
        Line("perfect rounds", Sum(g => g.Perfect), "N3");
        Line("keys earned", Sum(g => g.Keys), "N3");
        Line("slot spins", Sum(g => g.SlotSpins), "N3");
        // Lucky spins are counted beside WheelSpins, not within it, so the two are added; the slot
        // machine differs, as its SlotSpins already holds the once-more spins.
        Line("wheel spins", Sum(g => g.WheelSpins + g.LuckySpins), "N3");
        Line("videos watched", Sum(g => g.BallVideos + g.OncemoreVideos + g.WheelVideos), "N3");
        Line("fruits won", slot.Fruits + wheel.Fruits, "N3");
        Line("balls won (slot, wheel)", slot.Balls + wheel.Balls, "N3");
        sb.AppendLine();

        var perfect = Sum(g => g.Perfect);
        // The longest run of rounds that broke nothing is the worst of any one player; runs are
        // not joined across players.
        sb.AppendLine($"Perfect rounds: {perfect} of {rounds} ({N(100.0 * Per(perfect, rounds), "0.0")} %); rounds that broke nothing: {N(100.0 * Per(Sum(g => g.DryRounds), rounds), "0.0")} %, " +
                      $"at most {_games.Max(g => g.LongestDryRun)} in a row");
        var pre = Sum(g => g.PreSeconds);
        var shot = Sum(g => g.ShotSeconds);
        var end = Sum(g => g.EndSeconds);
        // Waiting for balls is part of the time before a shot. It is left in the whole round's
        // length but taken out of the time between shots, so the three parts fall short of the
        // whole by the wait. With 900 seconds before shots, 300 of them waiting, and 100 rounds, 6
        // seconds a round show as between shots.
        var waiting = Sum(g => g.WaitingForBalls);
        sb.AppendLine($"A round takes {N(Per(pre + shot + end, rounds), "0.0")} s: {N(Per(pre - waiting, rounds), "0.0")} s between shots, {N(Per(shot, rounds), "0.0")} s the shot, " +
                      $"{N(Per(end, rounds), "0.0")} s its pay-out and the ball's return; waiting for balls takes {N(100.0 * Per(waiting, hours * 3600), "0.0")} % of play");
        // The two minima are taken separately and may come from different rounds or players, so
        // their sum is a lower bound rather than a round that was played.
        sb.AppendLine($"The quickest round around its shot: {N(ShortestFlow, "0.00")} s (the hammer's swing {N(_games.Min(g => g.ShortestSwing), "0.00")} s, " +
                      $"the pay-out and the ball's return {N(_games.Min(g => g.ShortestReturn), "0.00")} s)");
        var spins = Sum(g => g.SlotSpins);
        // The last two figures are meant to be read together: at 0.50 keys earned a round and 3
        // needed for a spin, a player affords one about every 6 rounds.
        sb.AppendLine($"Slot machine: {spins} spins ({Sum(g => g.OncemoreSpins)} once-more), {N(100.0 * Per(Sum(g => g.SlotBlanks), spins), "0.0")} % blank; per spin " +
                      $"{N(Per(slot.Coins, spins), "0.0")} coins, ${N(Per(slot.Dollars, spins), "0.000")}, {N(Per(slot.Balls, spins), "0.00")} balls, {N(Per(slot.Fruits, spins), "0.00")} fruits; " +
                      $"{N(Per(Sum(g => g.Keys), rounds), "0.00")} keys a round, {_config.SlotsNeedKey} a spin");
        var wheels = Sum(g => g.WheelSpins + g.LuckySpins);
        sb.AppendLine($"Prize wheel: {wheels} spins ({Sum(g => g.LuckySpins)} lucky-free, {Sum(g => g.WheelVideos)} for a video); per spin " +
                      $"{N(Per(wheel.Coins, wheels), "0.0")} coins, ${N(Per(wheel.Dollars, wheels), "0.000")}, {N(Per(wheel.Balls, wheels), "0.00")} balls, {N(Per(wheel.Fruits, wheels), "0.00")} fruits");
        var ballVideos = Sum(g => g.BallVideos);
        sb.AppendLine($"Videos: {ballVideos} for balls ({N(Per(Sum(g => g.BallsFromVideos), ballVideos), "0.0")} balls each; the get-ball panel opened {Sum(g => g.GetBallPanels)} times), " +
                      $"{Sum(g => g.OncemoreVideos)} for a once-more spin (of {Sum(g => g.OncemoreOffers)} offers), {Sum(g => g.WheelVideos)} for a wheel spin");
        sb.AppendLine();

        // A new player's first hour: how much of it goes on waiting for balls, and when the stock first runs dry.
        var firstHour = _games.Sum(g => Math.Min(g.Seconds, GameObserver.FirstHourSeconds));
        // Players who never ran out have null here and are dropped, so the earliest and median
        // moments describe only those who did; the difference in counts gives the "never" figure.
        var outAt = _games.Select(g => g.OutOfBallsAt).OfType<double>().ToList();
        // The pooled share divides by at most 3600 seconds a player, so a 40-minute game adds 2400
        // and a two-hour game 3600. The worst player's share is worked out per player before the
        // maximum is taken. A null OutOfBallsAt fails the "is <" test and is not counted as
        // running out early.
        sb.AppendLine($"First hour: waiting for balls takes {N(100.0 * Per(Sum(g => g.WaitingFirstHour), firstHour), "0.0")} % of play " +
                      $"(the worst player {N(100.0 * _games.Max(g => Per(g.WaitingFirstHour, Math.Min(g.Seconds, GameObserver.FirstHourSeconds))), "0.0")} %); " +
                      $"out of balls first at {(outAt.Count == 0 ? "never" : $"minute {N(outAt.Min() / 60, "0.0")} (earliest), {N((Median(outAt) ?? 0) / 60, "0.0")} (median)")}, " +
                      $"{_games.Count - outAt.Count}/{_games.Count} never; {_games.Count(g => g.OutOfBallsAt is < FirstSessionSeconds)} before minute {N(FirstSessionSeconds / 60)}");
        // Players with no sample in the first session are left out. If that leaves nobody, the
        // line is skipped, since Min and Max throw on an empty list.
        var lowest = _games.Select(g => g.LowestStockFirstSession).OfType<int>().Select(v => (double)v).ToList();
        if (lowest.Count > 0)
            sb.AppendLine($"Fewest balls in stock in the first {N(FirstSessionSeconds / 60)} minutes: {N(lowest.Min())} (lowest player), " +
                          $"{N(Median(lowest) ?? 0)} (median), {N(lowest.Max())} (highest)");
        sb.AppendLine();

        sb.AppendLine($"First {N(FirstSessionSeconds / 60)} minutes: players who met each system, and the median time to it");
        foreach (var system in GameRecord.Systems)
        {
            // Only a first meeting within the session counts here; a system the player never met
            // has no entry in FirstAt.
            var met = _games.Count(g => g.FirstAt.TryGetValue(system, out var at) && at <= FirstSessionSeconds);
            // The median covers everyone who met the system, however late, so it may lie beyond
            // the first session. Meetings at 5, 10, 20 and 40 minutes print as 2/4 with a median
            // of 15:00.
            var median = Median(_games.Where(g => g.FirstAt.ContainsKey(system)).Select(g => g.FirstAt[system]));
            sb.AppendLine($"  {system,-18}{met,3}/{_games.Count}   {Clock(median)}");
        }
        // A configuration without a card paid in dollars has no price to compare with, so the
        // whole paragraph is left out.
        if (_cards.FirstDollarCard is { } card)
        {
            var afterSession = Median(_games.Select(DollarsAfterFirstSession)) ?? 0;
            var reached = _games.Count(g => g.CardReachableAt != null);
            // Players without an estimate are dropped from this median, so it reads "never" only
            // when no player has one.
            sb.AppendLine($"First cash card \"{card.Name}\" (${N((double)card.InAmount)}): ${N(afterSession, "0.00")} after the first session " +
                          $"({N(100.0 * afterSession / (double)card.InAmount, "0.0")} % of its price); reached by {reached}/{_games.Count}; " +
                          $"median time to it {Clock(Median(_games.Select(CardEta).OfType<double>()))} of play");
        }
        // The players with a problem are listed before the verdict, which refers the reader back
        // to them.
        foreach (var g in _games.Where(g => g.Problem != null)) sb.AppendLine($"Player with seed {g.Seed}: {g.Problem}");
        sb.AppendLine(AllSound ? "Every player ended settled, with the server's balances, no error and no refusal." : "Some players did not end sound (see above).");
        return sb.ToString();
    }

    /// <summary>
    /// Builds a new tree at each call, as a JsonNode can have only one parent. Shares are fractions
    /// from 0 to 1 here, where the table prints percentages.
    /// </summary>
    public JsonObject ToJson()
    {
        var hours = Hours;
        var rounds = Rounds;
        // Gives one source's payout as totals and as rates; the dollars are rounded to 6 places,
        // which hides the noise of adding many small doubles.
        JsonObject Pay(Payout p) => new()
        {
            ["coins"] = p.Coins, ["dollars"] = Math.Round(p.Dollars, 6), ["balls"] = p.Balls, ["fruits"] = p.Fruits, ["events"] = p.Events,
            ["coins_per_round"] = Per(p.Coins, rounds), ["dollars_per_round"] = Per(p.Dollars, rounds),
            ["coins_per_hour"] = Per(p.Coins, hours), ["dollars_per_hour"] = Per(p.Dollars, hours),
        };
        // Follows the table's rule: the count is limited to the first session, the median is not,
        // and it is null when nobody met the system.
        var first = new JsonObject();
        foreach (var system in GameRecord.Systems)
            first[system] = new JsonObject
            {
                ["met_in_first_session"] = _games.Count(g => g.FirstAt.TryGetValue(system, out var at) && at <= FirstSessionSeconds),
                ["median_seconds"] = Median(_games.Where(g => g.FirstAt.ContainsKey(system)).Select(g => g.FirstAt[system])),
            };
        // One entry a player in the order of the records, with the seed to tell them apart. Times
        // and estimates that do not exist are written as null rather than left out, so the entries
        // share the same keys.
        var players = new JsonArray();
        foreach (var g in _games)
            players.Add(new JsonObject
            {
                ["seed"] = g.Seed, ["rounds"] = g.Rounds, ["seconds"] = Math.Round(g.Seconds, 1), ["perfect"] = g.Perfect,
                ["coins"] = g.FinalCoins, ["dollars"] = g.FinalDollars, ["server_coins"] = g.ServerCoins, ["server_dollars"] = g.ServerDollars,
                ["keys"] = g.Keys, ["slot_spins"] = g.SlotSpins, ["wheel_spins"] = g.WheelSpins + g.LuckySpins,
                ["videos"] = g.BallVideos + g.OncemoreVideos + g.WheelVideos, ["waiting_for_balls_seconds"] = Math.Round(g.WaitingForBalls, 1),
                ["out_of_balls_at_seconds"] = g.OutOfBallsAt is { } o ? Math.Round(o, 1) : null,
                ["seconds_between_shots"] = Math.Round(g.PreSeconds, 1), ["seconds_in_shots"] = Math.Round(g.ShotSeconds, 1), ["seconds_paying_out"] = Math.Round(g.EndSeconds, 1),
                ["first_at"] = new JsonObject(g.FirstAt.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)Math.Round(p.Value, 1)))),
                ["card_reachable_at"] = g.CardReachableAt, ["card_eta_seconds"] = CardEta(g) is { } eta ? Math.Round(eta) : null,
                ["errors"] = g.Errors, ["refused"] = g.Refused, ["problem"] = g.Problem,
            });
        // Read once, as the property searches and sorts the cards at each call; without such a
        // card the JSON holds null under its key.
        var card = _cards.FirstDollarCard;
        // Missing values are marked in two ways: the earliest time out of balls falls back to -1
        // when nobody ran out, while medians become null. The list of fewest balls keeps a null
        // for a player without a sample, so its positions match the players'.
        return new JsonObject
        {
            ["config"] = _options.ConfigDir,
            ["players"] = _games.Count,
            ["rounds"] = rounds,
            ["player_hours"] = Math.Round(hours, 4),
            ["fast_forward"] = _options.FastForward,
            ["wall_seconds"] = Math.Round(_wallSeconds, 2),
            ["cpu_seconds"] = Math.Round(_cpuSeconds, 2),
            ["rounds_per_wall_second"] = Math.Round(RoundsPerWallSecond, 2),
            ["rounds_per_cpu_second"] = Math.Round(RoundsPerCpuSecond, 2),
            ["perfect_rate"] = Per(Sum(g => g.Perfect), rounds),
            ["dry_round_share"] = Per(Sum(g => g.DryRounds), rounds),
            ["longest_dry_run"] = _games.Max(g => g.LongestDryRun),
            ["round_seconds"] = Per(Sum(g => g.PreSeconds + g.ShotSeconds + g.EndSeconds), rounds),
            // -1 when no round was seen through.
            ["shortest_round_flow_seconds"] = double.IsFinite(ShortestFlow) ? Math.Round(ShortestFlow, 3) : -1,
            ["waiting_for_balls_share"] = Per(Sum(g => g.WaitingForBalls), hours * 3600),
            ["first_hour"] = new JsonObject
            {
                ["waiting_for_balls_share"] = Per(Sum(g => g.WaitingFirstHour), _games.Sum(g => Math.Min(g.Seconds, GameObserver.FirstHourSeconds))),
                ["out_of_balls_before_first_session"] = _games.Count(g => g.OutOfBallsAt is < FirstSessionSeconds),
                ["earliest_out_of_balls_seconds"] = _games.Select(g => g.OutOfBallsAt).OfType<double>().DefaultIfEmpty(-1).Min(),
                ["fewest_balls_in_first_session"] = new JsonArray(_games.Select(g => (JsonNode?)g.LowestStockFirstSession).ToArray()),
            },
            ["paid"] = new JsonObject { ["rounds"] = Pay(Total(g => g.RoundPay)), ["slot"] = Pay(Total(g => g.SlotPay)), ["wheel"] = Pay(Total(g => g.WheelPay)) },
            ["jackpots"] = new JsonObject
            {
                ["count"] = Sum(g => g.Jackpots), ["dollars"] = Sum(g => g.Jackpots) * (double)_config.JackpotDollars,
                ["dollars_per_player_hour"] = Per(Sum(g => g.Jackpots) * (double)_config.JackpotDollars, Hours),
                ["expected_dollars_per_player_hour"] = Per(ExpectedJackpotDollars(), Hours),
            },
            ["keys"] = new JsonObject { ["earned"] = Sum(g => g.Keys), ["per_round"] = Per(Sum(g => g.Keys), rounds), ["per_spin"] = _config.SlotsNeedKey },
            ["slot"] = new JsonObject
            {
                ["spins"] = Sum(g => g.SlotSpins), ["oncemore_spins"] = Sum(g => g.OncemoreSpins), ["blank_share"] = Per(Sum(g => g.SlotBlanks), Sum(g => g.SlotSpins)),
            },
            ["wheel"] = new JsonObject { ["spins"] = Sum(g => g.WheelSpins), ["lucky_spins"] = Sum(g => g.LuckySpins) },
            ["videos"] = new JsonObject
            {
                ["balls"] = Sum(g => g.BallVideos), ["balls_per_video"] = Per(Sum(g => g.BallsFromVideos), Sum(g => g.BallVideos)),
                ["oncemore"] = Sum(g => g.OncemoreVideos), ["oncemore_offers"] = Sum(g => g.OncemoreOffers), ["wheel"] = Sum(g => g.WheelVideos),
                ["get_ball_panels"] = Sum(g => g.GetBallPanels),
            },
            ["first_session_seconds"] = FirstSessionSeconds,
            ["first_met"] = first,
            ["first_cash_card"] = card == null ? null : new JsonObject
            {
                ["name"] = card.Name, ["price"] = card.InAmount,
                ["median_dollars_after_first_session"] = Median(_games.Select(DollarsAfterFirstSession)),
                ["reached_by"] = _games.Count(g => g.CardReachableAt != null),
                ["median_eta_seconds"] = Median(_games.Select(CardEta).OfType<double>()),
            },
            ["all_sound"] = AllSound,
            ["per_player"] = players,
        };
    }

    /// <summary>
    /// Replaces a file already at the path; the folder must exist, as WriteAllText does not create
    /// it. The newline is added because the serializer ends at the closing brace.
    /// </summary>
    public void WriteJson(string path) =>
        File.WriteAllText(path, ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
}
