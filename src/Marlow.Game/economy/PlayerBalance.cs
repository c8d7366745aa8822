namespace Marlow.Game.Economy;

/// <summary>One move of a shown balance: the counter goes from the old figure to the new one over the seconds given (0: at once).</summary>
public readonly record struct BalanceChange(CurrencyType Type, decimal Old, decimal New, float Seconds);

/// <summary>A shown balance went down without the player spending: the server took something back, and why.</summary>
public readonly record struct BalanceDrop(CurrencyType Type, decimal Old, decimal New, string Why);

/// <summary>
/// The player's coins and dollars as the game shows them, kept in exact amounts. The server's balance is
/// the truth; on top of it come this run's reports still waiting in the outbox, less the pay-outs
/// reported whose display has not landed yet. A block's coin that lands before its round is credited
/// is carried on top until the credit takes it up, so a coin the player saw land never jumps back; a
/// pay-out the server refused is taken back once, and its landing credits nothing. Every move is one
/// <see cref="Changed"/> event, which the top bar binds to.
/// </summary>
public sealed class PlayerBalance
{
    /// <summary>Seconds the counters take to move to the server's figure when it differs.</summary>
    public const float CorrectionSeconds = 0.2f;

    private readonly Book _coins = new(), _dollars = new();

    private sealed class Book
    {
        /// <summary>The balance credited: the server's word, and what landed since.</summary>
        public decimal Credited;
        /// <summary>Coins of the running round that flew into the counter ahead of its credit.</summary>
        public decimal LandedAhead;
        /// <summary>Pay-outs reported whose display has not landed: the balance counts them once they have.</summary>
        public decimal Unlanded;
        /// <summary>Refused pay-outs whose display is still to land: that landing credits nothing.</summary>
        public decimal Refused;
        public decimal Shown => Credited + LandedAhead;
    }

    /// <summary>Every move of a shown figure.</summary>
    public event Action<BalanceChange>? Changed;

    /// <summary>A shown figure went down because of the server (a refusal, a cash-out); the game tells the player.</summary>
    public event Action<BalanceDrop>? Dropped;

    /// <summary>The coins and dollars of this run's currency reports not yet answered (the outbox's).</summary>
    public Func<(decimal Coins, decimal Dollars)>? Pending;

    /// <summary>The balances the server last gave; null before any.</summary>
    public (decimal Coins, decimal Dollars)? Server { get; private set; }

    public decimal Coins => _coins.Shown;
    public decimal Dollars => _dollars.Shown;

    /// <summary>The figure the counter shows.</summary>
    public decimal Shown(CurrencyType type) => Of(type)?.Shown ?? 0m;

    /// <summary>The balance credited, without the coins that landed ahead of their round's credit.</summary>
    public decimal Credited(CurrencyType type) => Of(type)?.Credited ?? 0m;

    /// <summary>Pay-outs reported whose display has not landed yet.</summary>
    public bool HasUnlanded => _coins.Unlanded > 0 || _dollars.Unlanded > 0;

    private Book? Of(CurrencyType type) => type switch
    {
        CurrencyType.coin => _coins,
        CurrencyType.dollar => _dollars,
        _ => null,
    };

    /// <summary>A block's coin or note landed in the counter: it shows at once, ahead of the round's credit.</summary>
    public void Land(CurrencyType type, decimal amount)
    {
        amount = Exact(amount);
        if (Of(type) is not { } book || amount <= 0) return;
        var old = book.Shown;
        book.LandedAhead += amount;
        Raise(type, old, book.Shown, 0f);
    }

    /// <summary>
    /// The round's gain is known: what landed of it can be no more than the gain itself (a pay-out cut
    /// below the blocks' own), so that the counter never runs ahead of what the credit will bring.
    /// </summary>
    public void CapLanded(decimal coins, decimal dollars)
    {
        (coins, dollars) = (Exact(coins), Exact(dollars));
        Cap(CurrencyType.coin, _coins, Math.Max(0m, coins));
        Cap(CurrencyType.dollar, _dollars, Math.Max(0m, dollars));
    }

    private void Cap(CurrencyType type, Book book, decimal gain)
    {
        if (book.LandedAhead <= gain) return;
        var old = book.Shown;
        book.LandedAhead = gain;
        Raise(type, old, book.Shown, 0f);
    }

    /// <summary>A pay-out was written to the outbox: its display lands later, and the balance counts it from then.</summary>
    public void Reported(decimal coins, decimal dollars)
    {
        (coins, dollars) = (Exact(coins), Exact(dollars));
        _coins.Unlanded += Math.Max(0m, coins);
        _dollars.Unlanded += Math.Max(0m, dollars);
    }

    /// <summary>
    /// A pay-out's display landed (or, negative, the player spent): the balance moves by it over the
    /// seconds given. A refused pay-out's part credits nothing; the coins that landed ahead are taken up.
    /// Returns what was credited.
    /// </summary>
    public decimal Credit(CurrencyType type, decimal amount, float seconds)
    {
        if (Of(type) is not { } book) return 0m;
        amount = Exact(amount);
        var credit = amount;
        if (amount > 0)
        {
            var skip = Math.Min(book.Refused, amount);
            book.Refused -= skip;
            credit = amount - skip;
            book.Unlanded = Math.Max(0m, book.Unlanded - credit);
        }
        var old = book.Shown;
        book.Credited += credit;
        if (credit > 0) book.LandedAhead -= Math.Min(book.LandedAhead, credit);
        Raise(type, old, book.Shown, seconds);
        return credit;
    }

    /// <summary>Sets the credited balance (the coins landed ahead stay on top of it).</summary>
    public void Set(CurrencyType type, decimal value, float seconds)
    {
        if (Of(type) is not { } book) return;
        var old = book.Shown;
        book.Credited = Exact(value);
        Raise(type, old, book.Shown, seconds);
    }

    /// <summary>The balance the counter should credit by the server's word.</summary>
    public decimal Expected(CurrencyType type)
    {
        if (Of(type) is not { } book) return 0m;
        if (Server is not { } server) return book.Credited;
        var pending = Pending?.Invoke() ?? (0m, 0m);
        return type == CurrencyType.coin
            ? server.Coins + pending.Coins - book.Unlanded
            : server.Dollars + pending.Dollars - book.Unlanded;
    }

    /// <summary>The server refused a pay-out: what of it has not landed yet will credit nothing when it does.</summary>
    public void Refused(decimal coins, decimal dollars)
    {
        (coins, dollars) = (Exact(coins), Exact(dollars));
        Refuse(_coins, coins);
        Refuse(_dollars, dollars);
    }

    private static void Refuse(Book book, decimal amount)
    {
        var taken = Math.Min(book.Unlanded, Math.Max(0m, amount));
        book.Unlanded -= taken;
        book.Refused += taken;
    }

    /// <summary>
    /// The server's balances. With no reason (a login) the counters take them at once; otherwise they
    /// move only where they disagree, and a figure that goes down is reported with the reason.
    /// </summary>
    public void TakeServer(decimal coins, decimal dollars, string? why)
    {
        Server = (Exact(coins), Exact(dollars));
        if (why == null)
        {
            Set(CurrencyType.coin, Expected(CurrencyType.coin), 0f);
            Set(CurrencyType.dollar, Expected(CurrencyType.dollar), 0f);
        }
        else Settle(why);
    }

    /// <summary>Brings the credited balances to the server's word, over <see cref="CorrectionSeconds"/> where they differ.</summary>
    public void Settle(string why)
    {
        if (Server == null) return;
        foreach (var type in Types)
        {
            var book = Of(type)!;
            var target = Expected(type);
            if (target == book.Credited) continue;
            var old = book.Shown;
            Set(type, target, CorrectionSeconds);
            // The player is told only of a drop the counter shows.
            if (Visible(type, book.Shown) < Visible(type, old)) Dropped?.Invoke(new BalanceDrop(type, old, book.Shown, why));
        }
    }

    /// <summary>
    /// Amounts are kept to the server's unit, a millionth: a product computed on the way (a pay-out times
    /// a video's multiplier) carries more places, which would leave the game a hair off the server's word.
    /// </summary>
    private static decimal Exact(decimal amount) => Math.Round(amount, ExactMoney.Decimals, MidpointRounding.ToZero);

    /// <summary>What the counter shows of an amount: whole coins, dollars cut to the cent.</summary>
    private static decimal Visible(CurrencyType type, decimal amount) =>
        type == CurrencyType.dollar ? UI.HudNumbers.Cents(amount) : Math.Floor(amount);

    private static readonly CurrencyType[] Types = [CurrencyType.coin, CurrencyType.dollar];

    private void Raise(CurrencyType type, decimal old, decimal now, float seconds) =>
        Changed?.Invoke(new BalanceChange(type, old, now, seconds));
}
