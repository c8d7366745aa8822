using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Server.Security;

namespace Marlow.Server.Hosting;

/// <summary>The resolved settings of one server process.</summary>
public sealed partial record ServerSettings(
    string DataDir, string SigningKey, string TokenSecret, string? PostgresConnection, string? PostgresSchema,
    string ConfigDir, string? OperatorKey, long TimestampWindowSeconds, long CashoutLinkSeconds)
{
    public const string FileName = "marlow-server.json";

    [GeneratedRegex("^[A-Za-z0-9]{32}$")]
    private static partial Regex KeyShape();

    public static ServerSettings Resolve(ServerOptions o)
    {
        Directory.CreateDirectory(o.DataDir);
        var path = Path.Combine(o.DataDir, FileName);
        JsonObject file;
        try
        {
            file = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject();
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"settings file {path} is not valid JSON: {e.Message}");
        }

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
            throw new InvalidOperationException($"setting SigningKey (file {path} or MARLOW_SIGNING_KEY) must be 32 letters and digits");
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
            throw new InvalidOperationException($"setting TokenSecret (file {path} or MARLOW_TOKEN_SECRET) must be at least 16 characters");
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
            Number("MARLOW_CASHOUT_LINK_SECONDS", "CashoutLinkSeconds", 900));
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

    private static void WriteFile(string path, JsonObject file)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
