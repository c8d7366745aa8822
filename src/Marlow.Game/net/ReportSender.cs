using System.Globalization;
using Marlow.Engine;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Net;

/// <summary>How a report's reply leaves it.</summary>
public enum ReportOutcome
{
    /// <summary>Not a report this sender is waiting for.</summary>
    Unknown,
    Accepted,
    /// <summary>Refused for a reason that sending again cannot change; it is dropped.</summary>
    Refused,
    /// <summary>Not answered, or refused for a passing reason; it is sent again later.</summary>
    Retrying,
}

/// <summary>
/// A report's final answer as the game's modules hear it: the request, the reply's data (null for a
/// refusal), whether it was refused, whether every report is now answered (settled: the figures of
/// the reply are the server's whole truth), the coins and dollars the report carried, and whether it
/// was written by an earlier run (its pay-out is not in this run's balance until the server's answer), and
/// whether it reported a round's pay-out.
/// </summary>
public sealed record ReportReply(RequestUrl Url, System.Text.Json.Nodes.JsonObject? Data, bool Refused, bool Settled, decimal Coins, decimal Dollars,
    bool Carried = false, bool Round = false);

/// <summary>Counts of a run's reports, for the run report and the log.</summary>
public sealed class ReportCounts
{
    public int Written;
    public int Sent;
    public int Resent;
    public int Accepted;
    public int AlreadyApplied;
    public int Refused;
    public int Failed;
}

/// <summary>
/// Sends the outbox: one report at a time, oldest first, each signed at its sending with the token of
/// the time, and only for the account that is logged in. A report leaves the outbox when the server
/// has answered it (accepted, or refused for good); a report not answered is sent again after 1 s,
/// then 2, 4 … up to 60 s, so the order on the server is the order of play.
/// </summary>
public sealed class ReportSender
{
    public const float FirstRetrySeconds = 1f;
    public const float LongestRetrySeconds = 60f;

    private readonly IOrvanUtil _util;
    private OutboxEntry? _inFlight;
    private Sequence? _retry;
    private int _failuresInRow;

    public ReportSender(IOrvanUtil util, ReportOutbox outbox)
    {
        _util = util;
        Outbox = outbox;
    }

    public ReportOutbox Outbox { get; }

    /// <summary>The account the reports are sent for; null until the login of this run has answered.</summary>
    public string? Account { get; private set; }

    public ReportCounts Counts { get; } = new();

    /// <summary>A report was written to the outbox by this run (not one carried over from an earlier run).</summary>
    public event Action<OutboxEntry>? OnWritten;

    /// <summary>The account whose reports count now: the logged-in one, or before the login the one last stored.</summary>
    private string CurrentAccount => Account ?? _util.GetUserID();

    /// <summary>Every report of the current account is answered.</summary>
    public bool IsSettled => Outbox.CountOf(CurrentAccount) == 0;

    public int Waiting => Outbox.CountOf(CurrentAccount);

    /// <summary>The last report sent was not answered and the outbox waits before it tries again.</summary>
    public bool IsRetrying => _retry != null;

    /// <summary>A report of this kind of the current account is waiting for its answer.</summary>
    public bool Holds(RequestUrl url)
    {
        var account = CurrentAccount;
        return Outbox.Entries.Any(e => e.Url == url && e.Account == account);
    }

    /// <summary>The coins and dollars of the current account's currency reports of this run not yet answered.</summary>
    public (decimal Coins, decimal Dollars) PendingMoney() => Outbox.PendingMoney(CurrentAccount);

    /// <summary>Gives the report a fresh id, writes it to the outbox and sends it when its turn comes.</summary>
    public OutboxEntry Write(RequestUrl url, Dictionary<string, string> args)
    {
        var id = ReportId.New();
        args[ReportId.Param] = id;
        args.Remove(OrvanProtocol.Param.Signature);
        var entry = new OutboxEntry
        {
            Id = id, Url = url, Account = CurrentAccount, Args = new Dictionary<string, string>(args, StringComparer.Ordinal),
            Created = World.Current.WallClock.GetUtcNow().ToUnixTimeSeconds(),
        };
        Outbox.Add(entry);
        Counts.Written++;
        OnWritten?.Invoke(entry);
        Pump();
        return entry;
    }

    /// <summary>
    /// The login of this run has answered for the account: reports of any other account are taken out
    /// (each with a warning), and the account's own are sent from the oldest.
    /// </summary>
    public void Open(string account)
    {
        Account = account;
        foreach (var other in Outbox.RemoveOtherAccounts(account))
            Debug.LogWarning($"<color=red>{other} belongs to account {other.Account}, not to {account}; it is not sent and is dropped.</color>");
        if (Outbox.CountOf(account) > 0) Debug.Log($"Sending {Outbox.CountOf(account)} reports not yet answered.");
        Pump();
    }

    /// <summary>Sends the oldest report unless one is out, a retry is waiting, or no one is logged in.</summary>
    public void Pump()
    {
        if (Account == null || _inFlight != null || _retry != null) return;
        var head = Outbox.Head(Account);
        if (head == null) return;
        _inFlight = head;
        if (head.Sends > 0 || head.Carried) Counts.Resent++;
        head.Sends++;
        Counts.Sent++;
        // A report is on the disk before it leaves, also where the outbox writes once a frame.
        Outbox.Flush();
        var args = new Dictionary<string, string>(head.Args, StringComparer.Ordinal)
        {
            [ReportId.AgeParam] = Math.Max(0, World.Current.WallClock.GetUtcNow().ToUnixTimeSeconds() - head.Created).ToString(CultureInfo.InvariantCulture),
        };
        _util.SendRequestMessage(new OrvanRequestMsg(head.Url) { reportId = head.Id }, args);
    }

    /// <summary>Reads the reply of a report: it leaves the outbox when answered for good, or waits its retry.</summary>
    public ReportOutcome Settle(OrvanRequestMsg msg, out OutboxEntry? settled)
    {
        settled = null;
        if (msg.reportId == null || _inFlight == null || _inFlight.Id != msg.reportId) return ReportOutcome.Unknown;
        var entry = settled = _inFlight;
        _inFlight = null;
        if (msg.code == ReplyCodes.Ok)
        {
            Outbox.Remove(entry);
            Counts.Accepted++;
            if (msg.alreadyApplied)
            {
                Counts.AlreadyApplied++;
                Debug.Log($"{entry} had reached the server before; it was answered again and counted once.");
            }
            _failuresInRow = 0;
            Pump();
            return ReportOutcome.Accepted;
        }
        if (!ReplyCodes.IsRetryable(msg.code))
        {
            Outbox.Remove(entry);
            Counts.Refused++;
            Debug.LogWarning($"<color=red>{entry} was refused by the server ({msg.code.ToString(CultureInfo.InvariantCulture)}: {msg.message}); it is dropped.</color>");
            _failuresInRow = 0;
            Pump();
            return ReportOutcome.Refused;
        }
        Counts.Failed++;
        _failuresInRow++;
        var delay = RetryDelay(_failuresInRow);
        Debug.Log($"{entry} not answered ({msg.code.ToString(CultureInfo.InvariantCulture)}); {Outbox.CountOf(entry.Account)} reports wait, the next try in {delay.ToString(CultureInfo.InvariantCulture)} s.");
        _retry = ValueTweens.DelayedCall(delay, () =>
        {
            _retry = null;
            Pump();
        });
        return ReportOutcome.Retrying;
    }

    /// <summary>1 s after the first failure in a row, doubling up to 60 s.</summary>
    public static float RetryDelay(int failuresInRow) =>
        Math.Min(LongestRetrySeconds, FirstRetrySeconds * MathF.Pow(2f, Math.Clamp(failuresInRow - 1, 0, 16)));
}
