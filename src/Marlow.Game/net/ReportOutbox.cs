using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Net;

/// <summary>One report waiting for the server's answer: its request, the account it belongs to and its parameters, unsigned.</summary>
public sealed class OutboxEntry
{
    public required string Id { get; init; }
    public required RequestUrl Url { get; init; }
    /// <summary>The server's user id of the player who earned it; it is sent for that account only.</summary>
    public required string Account { get; init; }
    /// <summary>The parameters with the report id and without the signature, which is made at each sending with the token of the time.</summary>
    public required IReadOnlyDictionary<string, string> Args { get; init; }
    /// <summary>Unix seconds when it was written.</summary>
    public long Created { get; init; }
    /// <summary>Whether it was read from the file at start: written by an earlier run and not yet answered.</summary>
    public bool Carried { get; init; }
    /// <summary>Times sent by this run.</summary>
    public int Sends { get; set; }

    /// <summary>The "type" of a currency report that pays a round (the server spends a ball on it).</summary>
    public const string RoundReportType = "0";

    /// <summary>A currency report of a round's pay-out, as against a slot or wheel prize.</summary>
    public bool IsRoundReport =>
        Url == RequestUrl.userMoneyChange && Args.TryGetValue(OrvanProtocol.Param.Type, out var type) && type == RoundReportType;

    /// <summary>The coins a currency report adds; 0 for every other report.</summary>
    public decimal Coins => Amount(OrvanProtocol.Param.Chips);

    /// <summary>The dollars a currency report adds; 0 for every other report.</summary>
    public decimal Dollars => Amount(OrvanProtocol.Param.Money);

    // Read exactly as written: the amount the server is told is the amount counted here.
    private decimal Amount(string key) =>
        Url == RequestUrl.userMoneyChange && Args.TryGetValue(key, out var text) &&
        decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : 0m;

    public override string ToString() => Url + " " + Id;
}

/// <summary>
/// The reports not yet answered by the server, in the order they were made, kept in "outbox.json" in
/// the data folder. Every change rewrites the file atomically (readable by the user only), so a report
/// written here survives a lost connection, a crash or a kill of the game. Each report is kept with an
/// HMAC-SHA256 made with a key of this installation, kept apart in "outbox.key" (readable by the user
/// only): a report that was changed or added outside the game does not check and is dropped with a
/// warning, never sent. In fast-forward (the simulator's frames of a third of a second) the changes of a
/// frame are written together once the frame's replies are handled, as the server's writer commits its
/// changes together: one flush for many, and always before a report is sent (<see cref="ReportSender.Pump"/>).
/// </summary>
public sealed class ReportOutbox
{
    public const string FileName = "outbox.json";
    public const string KeyFileName = "outbox.key";
    private const int FormatVersion = 2;

    private readonly List<OutboxEntry> _entries = new();
    private readonly string? _path;
    private readonly byte[] _key;
    private bool _dirty;

    /// <summary>Writes the file once a frame (see <see cref="OutboxFlusher"/>) instead of at every change.</summary>
    public bool FlushOncePerFrame { get; init; }

    /// <summary>The outbox of a file; a null path keeps it in memory only.</summary>
    public ReportOutbox(string? path)
    {
        _path = path;
        _key = LoadKey(path == null ? null : Path.Combine(Path.GetDirectoryName(path) ?? ".", KeyFileName));
        Load();
    }

    /// <summary>
    /// The installation's key: read from its file, or made and written there on first use. A key that
    /// cannot be kept lives for this run only, as then the outbox itself cannot be written either.
    /// </summary>
    private static byte[] LoadKey(string? keyPath)
    {
        if (keyPath != null)
        {
            try
            {
                if (File.Exists(keyPath) && Convert.FromHexString(File.ReadAllText(keyPath).Trim()) is { Length: 32 } kept) return kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Debug.LogWarning($"{KeyFileName} is unreadable ({e.Message}); a new key is made, and reports kept with the old one are dropped.");
            }
        }
        var key = RandomNumberGenerator.GetBytes(32);
        if (keyPath == null) return key;
        try
        {
            AtomicFile.WriteAllText(keyPath, Convert.ToHexStringLower(key), privateToUser: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{KeyFileName} could not be written ({e.Message}); the reports of this run are checked with a key of this run only.");
        }
        return key;
    }

    /// <summary>The check of one report: every field it is sent with, in one fixed order.</summary>
    private string Mac(string id, RequestUrl url, string account, long created, IReadOnlyDictionary<string, string> args)
    {
        var text = new StringBuilder().Append(id).Append('\n').Append(url).Append('\n').Append(account).Append('\n')
            .Append(created.ToString(CultureInfo.InvariantCulture));
        foreach (var (k, v) in args.OrderBy(p => p.Key, StringComparer.Ordinal)) text.Append('\n').Append(k).Append('=').Append(v);
        return Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The outbox of the world's data folder.</summary>
    public static ReportOutbox InDataFolder() =>
        new(Application.PersistentDataPath is { Length: > 0 } dir ? Path.Combine(dir, FileName) : null) { FlushOncePerFrame = Autoplay.LaunchOptions.FastForward };

    /// <summary>Writes what changed since the last write, if anything did.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        Write();
    }

    public IReadOnlyList<OutboxEntry> Entries => _entries;

    public void Add(OutboxEntry entry)
    {
        _entries.Add(entry);
        Save();
    }

    public bool Remove(OutboxEntry entry)
    {
        if (!_entries.Remove(entry)) return false;
        Save();
        return true;
    }

    /// <summary>The oldest report of the account.</summary>
    public OutboxEntry? Head(string account) => _entries.Find(e => e.Account == account);

    public OutboxEntry? Find(string id) => _entries.Find(e => e.Id == id);

    public int CountOf(string account) => _entries.Count(e => e.Account == account);

    /// <summary>Takes out the reports of every other account; they are never sent for this one.</summary>
    public IReadOnlyList<OutboxEntry> RemoveOtherAccounts(string account)
    {
        var others = _entries.Where(e => e.Account != account).ToList();
        if (others.Count == 0) return others;
        _entries.RemoveAll(e => e.Account != account);
        Save();
        return others;
    }

    /// <summary>
    /// The coins and dollars of the account's currency reports written by this run and still waiting.
    /// A report carried over from an earlier run is left out: the server may have acted on it already
    /// (its answer lost), and its balance then holds it; its answer tells.
    /// </summary>
    public (decimal Coins, decimal Dollars) PendingMoney(string account)
    {
        decimal coins = 0, dollars = 0;
        foreach (var e in _entries)
        {
            if (e.Account != account || e.Carried) continue;
            coins += e.Coins;
            dollars += e.Dollars;
        }
        return (coins, dollars);
    }

    private void Save()
    {
        if (_path == null) return;
        if (FlushOncePerFrame)
        {
            if (!_dirty) OutboxFlusher.Ensure().Watch(this);
            _dirty = true;
            return;
        }
        Write();
    }

    private void Write()
    {
        if (_path == null) return;
        var list = new JsonArray();
        foreach (var e in _entries)
        {
            var args = new JsonObject();
            foreach (var (k, v) in e.Args) args[k] = v;
            list.Add(new JsonObject
            {
                ["report_id"] = e.Id, ["request"] = e.Url.ToString(), ["account"] = e.Account, ["created"] = e.Created, ["args"] = args,
                ["mac"] = Mac(e.Id, e.Url, e.Account, e.Created, e.Args),
            });
        }
        try
        {
            AtomicFile.WriteAllText(_path, new JsonObject { ["version"] = FormatVersion, ["reports"] = list }.ToJsonString(), privateToUser: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reports stay in memory and are still sent; only a crash before they are answered could lose them.
            // The next change tries the file again.
            UnwritableFiles.Note(_path, e, World.Current.Log, "the reports waiting for the server are kept in memory and still sent, but a crash before they are answered loses them");
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        JsonArray? list;
        try
        {
            var root = JsonText.ParseFile(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not a JSON object");
            list = root["reports"] as JsonArray ?? throw new JsonException("no \"reports\" list");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = _path + ".corrupt";
            try { File.Copy(_path, aside, true); } catch (IOException) { }
            Debug.LogError($"{FileName} is unreadable ({e.Message}); kept as {aside}, its reports cannot be sent.");
            return;
        }
        foreach (var node in list)
        {
            if (Read(node) is not { } entry) Debug.LogError($"{FileName}: a report is malformed and cannot be sent: {LogRedaction.Json(node)}");
            else if (!Checks(node, entry))
                Debug.LogWarning($"<color=red>{FileName}: {entry} was changed or added outside the game; it does not check and is dropped.</color>");
            else _entries.Add(entry);
        }
        if (_entries.Count > 0) Debug.Log($"{_entries.Count} reports of an earlier run wait in {FileName}.");
    }

    private bool Checks(JsonNode? node, OutboxEntry entry) =>
        Text(node?["mac"]) is { } mac && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(mac), Encoding.ASCII.GetBytes(Mac(entry.Id, entry.Url, entry.Account, entry.Created, entry.Args)));

    private static OutboxEntry? Read(JsonNode? node)
    {
        if (node is not JsonObject o || o["args"] is not JsonObject argsNode) return null;
        var id = Text(o["report_id"]);
        if (!ReportId.IsWellFormed(id) || !Enum.TryParse<RequestUrl>(Text(o["request"]), out var url) || !OrvanProtocol.IsReport(url)) return null;
        var account = Text(o["account"]);
        if (account == null) return null;
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in argsNode)
        {
            if (Text(v) is not { } value) return null;
            args[k] = value;
        }
        if (!args.TryGetValue(OrvanProtocol.Param.ReportId, out var signedId) || signedId != id) return null;
        return new OutboxEntry
        {
            Id = id!, Url = url, Account = account, Args = args, Created = JsonText.TryLong(o["created"], out var at) ? at : 0, Carried = true,
        };
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>
/// Writes the outboxes that flush once a frame: in the frame's systems after the request layer's queue,
/// so a frame's written reports and the answers it handled go to the disk in one write.
/// </summary>
public sealed class OutboxFlusher : IFrameSystem
{
    private readonly List<ReportOutbox> _waiting = new();

    /// <summary>The current world's flusher, added to its frame loop on first use.</summary>
    public static OutboxFlusher Ensure()
    {
        // The request layer's queue first, so that this frame's answers are in the same write.
        MainThread.Ensure();
        return World.Current.GetOrAddSystem(() => new OutboxFlusher());
    }

    public void Watch(ReportOutbox outbox)
    {
        if (!_waiting.Contains(outbox)) _waiting.Add(outbox);
    }

    public void Tick(float scaledDt, float unscaledDt) => FlushAll();

    /// <summary>Writes every outbox with changes; the game calls it too when it quits.</summary>
    public void FlushAll()
    {
        foreach (var outbox in _waiting) outbox.Flush();
        _waiting.Clear();
    }
}
