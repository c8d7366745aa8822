using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Server.Security;

namespace Marlow.Server.Hosting;

/// <summary>The resolved settings of one server process.</summary>
public sealed partial record ServerSettings(
    string DataDir, string SigningKey, string TokenSecret, string? PostgresConnection, string? PostgresSchema,
    string ConfigDir, string? OperatorKey, long TimestampWindowSeconds, long CashoutLinkSeconds, RequestLimits Limits,
    long? PlayersMade = null)
{
    public const string FileName = "marlow-server.json";

    /// <summary>The seed of every new player's first board, for runs that must repeat (tests, measurements); null deals each a random one.</summary>
    public ulong? FirstBoardSeed { get; init; }

    /// <summary>How fast a player's rounds may come.</summary>
    public RoundPace Pace { get; init; } = RoundPace.Defaults;

    /// <summary>See <see cref="ServerOptions.UnverifiedRounds"/>: the replay's baseline in the benchmarks only.</summary>
    internal bool UnverifiedRounds { get; init; }

    /// <summary>
    /// The key of the settings file that records when the database first held a player (Unix seconds):
    /// from then on a database without players is refused at start instead of being made anew.
    /// </summary>
    public const string PlayersMadeKey = "PlayersMade";

    /// <summary>The settings file's record of players, as a start refused for its sake names it; null when there is none.</summary>
    public string? PlayersRecord => PlayersMade is { } at
        ? $"{Path.Combine(DataDir, FileName)} records players since {DateTimeOffset.FromUnixTimeSeconds(at):yyyy-MM-dd HH:mm} UTC ({PlayersMadeKey})"
        : null;

    /// <summary>The PostgreSQL connection a server of this data folder would use (environment, then settings file), without making any key.</summary>
    public static string? ReadPostgresConnection(string dataDir)
    {
        if (Environment.GetEnvironmentVariable("MARLOW_POSTGRES") is { Length: > 0 } e)
        {
            return e;
        }
        return ReadFile(Path.Combine(dataDir, FileName))["PostgresConnection"] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
    }

    /// <summary>Records in the settings file that the database holds players, unless it says so already.</summary>
    public ServerSettings WithPlayersRecorded(long now)
    {
        if (PlayersMade is not null)
        {
            return this;
        }
        var path = Path.Combine(DataDir, FileName);
        var file = ReadFile(path);
        if (file[PlayersMadeKey] is null)
        {
            file[PlayersMadeKey] = now;
            WriteFile(path, file);
        }
        return this with { PlayersMade = now };
    }

    [GeneratedRegex("^[A-Za-z0-9]{32}$")]
    private static partial Regex KeyShape();

    /// <summary>Resolves the settings of a data folder that exists; throws <see cref="StartupException"/> when they cannot be used.</summary>
    public static ServerSettings Resolve(ServerOptions o)
    {
        var path = Path.Combine(o.DataDir, FileName);
        var file = ReadFile(path);

        string? Pick(string? explicitValue, string env, string key)
        {
            if (!string.IsNullOrEmpty(explicitValue))
            {
                return explicitValue;
            }
            var e = Environment.GetEnvironmentVariable(env);
            if (!string.IsNullOrEmpty(e))
            {
                return e;
            }
            return file[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
        }

        long Number(string env, string key, long fallback)
        {
            var e = Environment.GetEnvironmentVariable(env);
            if (long.TryParse(e, out var n) && n > 0)
            {
                return n;
            }
            return file[key] is JsonValue v && v.TryGetValue<long>(out var f) && f > 0 ? f : fallback;
        }
        int Limit(string key, int fallback) => (int)Math.Min(int.MaxValue, Number(RequestLimits.EnvironmentName(key), key, fallback));

        var changed = false;
        var signingKey = Pick(o.SigningKey, "MARLOW_SIGNING_KEY", "SigningKey");
        if (signingKey is null)
        {
            signingKey = NewKey();
            file["SigningKey"] = signingKey;
            changed = true;
        }
        if (!KeyShape().IsMatch(signingKey))
        {
            throw new StartupException($"The setting SigningKey (file {path} or MARLOW_SIGNING_KEY) must be 32 letters and digits: correct it.");
        }
        var tokenSecret = Pick(o.TokenSecret, "MARLOW_TOKEN_SECRET", "TokenSecret");
        if (tokenSecret is null)
        {
            tokenSecret = TokenService.RandomText(32);
            file["TokenSecret"] = tokenSecret;
            changed = true;
        }
        if (tokenSecret.Length < 16)
        {
            throw new StartupException($"The setting TokenSecret (file {path} or MARLOW_TOKEN_SECRET) must be at least 16 characters: correct it.");
        }
        if (changed)
        {
            WriteFile(path, file);
        }
        return new ServerSettings(
            o.DataDir, signingKey, tokenSecret,
            Pick(o.PostgresConnection, "MARLOW_POSTGRES", "PostgresConnection"),
            Pick(o.PostgresSchema, "MARLOW_POSTGRES_SCHEMA", "PostgresSchema"),
            Pick(o.ConfigDir, "MARLOW_CONFIG_DIR", "ConfigDir") ?? Game.GameConfig.DefaultDirectory,
            Pick(o.OperatorKey, "MARLOW_OPERATOR_KEY", "OperatorKey"),
            Number("MARLOW_TIMESTAMP_WINDOW", "TimestampWindowSeconds", 300),
            Number("MARLOW_CASHOUT_LINK_SECONDS", "CashoutLinkSeconds", 900),
            o.Limits ?? RequestLimits.Read(Limit),
            file[PlayersMadeKey] is JsonValue made && made.TryGetValue<long>(out var at) ? at : null)
        {
            MetricsKey = Pick(null, "MARLOW_METRICS_KEY", "MetricsKey"),
            ReportRetentionDays = Number("MARLOW_REPORT_RETENTION_DAYS", "ReportRetentionDays", DefaultReportRetentionDays),
            FirstBoardSeed = o.FirstBoardSeed,
            Pace = o.Pace ?? RoundPace.Read(Limit),
            UnverifiedRounds = o.UnverifiedRounds,
        };
    }

    /// <summary>
    /// A password for /metrics alone (user "metrics"), so that the monitoring does not hold the operator's
    /// key, which settles withdrawals; the operator's key opens /metrics as well.
    /// </summary>
    public string? MetricsKey { get; init; }

    public const long DefaultReportRetentionDays = 30;

    /// <summary>
    /// How long the server keeps its record of a report (its row and the id it was applied under). Far
    /// longer than a report waits in a game's outbox; one older than this is refused, since whether it
    /// was applied can no longer be told.
    /// </summary>
    public long ReportRetentionDays { get; init; } = DefaultReportRetentionDays;

    public long ReportRetentionSeconds => ReportRetentionDays * 86_400;

    private static JsonObject ReadFile(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return new JsonObject();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The settings file {path} cannot be read ({DataFolder.Reason(e)}): check its owner and permissions.");
        }
        try
        {
            // A key written twice would fail at its first read, far from here: it is refused with the rest of the file.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new StartupException($"The settings file {path} does not hold a JSON object: correct it, or move it aside to start with new keys.");
        }
        catch (JsonException e)
        {
            throw new StartupException($"The settings file {path} is not valid JSON ({e.Message}): correct it, or move it aside to start with new keys.");
        }
    }

    private static string NewKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(32, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
            }
        });
    }

    /// <summary>Writes the file whole or not at all: a failed write leaves the old file and no temporary one.</summary>
    private static void WriteFile(string path, JsonObject file)
    {
        var tmp = path + ".tmp";
        try
        {
            // A temporary file left by a crash may carry another mode; it is made anew.
            File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(tmp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            var reason = DataFolder.Reason(e);
            throw new StartupException($"The settings file {path} cannot be written ({reason}): {DataFolder.Remedy(reason)}, then start again.");
        }
    }
}
