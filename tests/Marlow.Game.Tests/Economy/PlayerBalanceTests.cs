using Marlow.Game.Economy;

namespace Marlow.Game.Tests.Economy;

/// <summary>The one owner of the shown coins and dollars: the server's word, the outbox, the coins on their way.</summary>
public sealed class PlayerBalanceTests
{
    private readonly PlayerBalance _b = new();
    private readonly List<BalanceChange> _changes = new();
    private readonly List<BalanceDrop> _drops = new();
    private (decimal Coins, decimal Dollars) _pending;

    public PlayerBalanceTests()
    {
        _b.Changed += _changes.Add;
        _b.Dropped += _drops.Add;
        _b.Pending = () => _pending;
        _b.TakeServer(100m, 1.5m, why: null);
    }

    private const CurrencyType Coin = CurrencyType.coin, Dollar = CurrencyType.dollar;

    /// <summary>A round's pay-out goes to the outbox: counted there and on its way until its display lands.</summary>
    private void Report(decimal coins, decimal dollars)
    {
        _b.Reported(coins, dollars);
        _pending = (_pending.Coins + coins, _pending.Dollars + dollars);
    }

    private void Answer(decimal coins, decimal dollars, decimal serverCoins, decimal serverDollars)
    {
        _pending = (_pending.Coins - coins, _pending.Dollars - dollars);
        _b.TakeServer(serverCoins, serverDollars, "reply");
    }

    [Fact]
    public void A_login_shows_the_server_s_figures_at_once_plus_this_run_s_reports_still_waiting()
    {
        Assert.Equal([new BalanceChange(Coin, 0m, 100m, 0f), new BalanceChange(Dollar, 0m, 1.5m, 0f)], _changes);
        _b.Land(Coin, 10m);
        Report(10m, 0m);
        _b.Credit(Coin, 10m, 0.2f);
        _b.TakeServer(100m, 1.5m, why: null);
        Assert.Equal(110m, _b.Coins);
    }

    [Fact]
    public void Coins_that_landed_show_at_once_the_credit_takes_them_up_and_a_smaller_gain_cuts_them()
    {
        _b.Land(Coin, 20m);
        _b.Land(Coin, 20m);
        Assert.Equal((140m, 100m), (_b.Coins, _b.Credited(Coin)));
        Report(40m, 0m);
        _b.Credit(Coin, 40m, 0.2f);
        Assert.Equal(140m, _b.Coins);
        Assert.Equal(new BalanceChange(Coin, 140m, 140m, 0.2f), _changes[^1]);

        _b.Land(Coin, 30m);
        _b.CapLanded(coins: 10m, dollars: 0m);
        Assert.Equal(150m, _b.Coins);
        _b.Credit(Coin, 10m, 0.2f);
        Assert.Equal((150m, 150m), (_b.Coins, _b.Credited(Coin)));
    }

    [Fact]
    public void A_correction_that_arrives_mid_round_keeps_the_coins_of_the_running_round_on_top()
    {
        _b.Land(Coin, 30m);
        // An earlier pay-out of 20 was refused elsewhere: the server holds 80.
        _b.TakeServer(80m, 1.5m, "the server refused a pay-out");
        Assert.Equal(110m, _b.Coins);
        Assert.Equal([new BalanceDrop(Coin, 130m, 110m, "the server refused a pay-out")], _drops);
        // The round ends: its 30 coins are reported and credited; the counter already shows them.
        Report(30m, 0m);
        _b.Credit(Coin, 30m, 0.2f);
        Answer(30m, 0m, 110m, 1.5m);
        Assert.Equal((110m, 110m), (_b.Coins, _b.Credited(Coin)));
        Assert.Single(_drops);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_pay_out_is_taken_back_once_whether_it_landed_before_or_after_the_refusal(bool landsFirst)
    {
        Report(10m, 0.5m);
        if (landsFirst)
        {
            _b.Credit(Coin, 10m, 0.2f);
            _b.Credit(Dollar, 0.5m, 0.2f);
        }
        _b.Refused(10m, 0.5m);
        Answer(10m, 0.5m, 100m, 1.5m);
        if (!landsFirst)
        {
            Assert.Equal(0m, _b.Credit(Coin, 10m, 0.2f));
            Assert.Equal(0m, _b.Credit(Dollar, 0.5m, 0.2f));
        }
        Assert.Equal((100m, 1.5m), (_b.Coins, _b.Dollars));
        Assert.False(_b.HasUnlanded);
        // Taken back on screen only when it had been shown.
        Assert.Equal(landsFirst ? 2 : 0, _drops.Count);
    }

    [Fact]
    public void A_reply_that_only_agrees_moves_nothing_and_a_rise_is_no_drop()
    {
        Report(10m, 0m);
        _b.Credit(Coin, 10m, 0.2f);
        var moves = _changes.Count;
        Answer(10m, 0m, 110m, 1.5m);
        Assert.Equal(moves, _changes.Count);
        // A pay-out of an earlier run, counted once the server has it: up, and nothing to explain.
        _b.TakeServer(125m, 1.5m, "reply");
        Assert.Equal(new BalanceChange(Coin, 110m, 125m, PlayerBalance.CorrectionSeconds), _changes[^1]);
        Assert.Empty(_drops);
    }

    [Fact]
    public void Spending_lowers_the_figure_without_a_drop_and_before_any_server_word_the_credit_is_its_own()
    {
        _b.Credit(Dollar, -1m, 0f);
        Assert.Equal(0.5m, _b.Dollars);
        Assert.Empty(_drops);
        var fresh = new PlayerBalance();
        fresh.Set(Coin, 7m, 0f);
        fresh.Settle("reply");
        Assert.Equal((7m, 7m), (fresh.Expected(Coin), fresh.Coins));
        Assert.Equal(0m, fresh.Shown(CurrencyType.none));
    }

    [Fact]
    public void A_pay_out_computed_to_more_places_than_the_server_keeps_agrees_with_the_server_and_tells_of_no_drop()
    {
        // A pay-out doubled by a video's multiplier, worked out to more places than the server's millionth.
        const decimal doubled = 0.0175m * 1.4999999m;
        Report(0m, doubled);
        _b.Credit(Dollar, doubled, 0.2f);
        Answer(0m, doubled, 100m, 1.5m + 0.026249m);
        Assert.Equal(1.526249m, _b.Dollars);
        Assert.Empty(_drops);
    }
}
