/*
 * Takes form posts about first contact, ad revenue and test groups, and stores each as a JSON
 * record under its kind. The endpoints differ only in their field lists and in the answer they
 * build; RecordAsync carries all three through the same path. ReadAsync parses and checks the
 * body, the answer function may still turn the fields down, the device's throttle is asked, and
 * only then is the record stored. The whole group is also limited per address.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>
/// The analytics endpoints: first contact, ad worth and A/B groups. They are unsigned form posts,
/// so they only record what they are told and never touch a player's truth.
/// </summary>
public static class AnalyticsApi
{
    public const string BasePath = "/analytics";

    public static IEndpointRouteBuilder MapAnalyticsApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup(BasePath + "/api").LimitAnalyticsPerAddress();
        api.MapPost("/login", FirstContact);
        api.MapPost("/ad_worth", AdWorth);
        api.MapPost("/ab_test_tag", AbTestTag);
        return app;
    }

    /// <summary>
    /// Gives either the fields or a refusal, never both. Only names listed as required or optional
    /// reach the fields; anything else in the body is ignored. A required name must be present, but
    /// its value may be empty.
    /// </summary>
    private static async Task<(JsonObject? Fields, Refusal? Failure)> ReadAsync(HttpContext http, string[] required, string[] optional, CancellationToken ct)
    {
        var raw = await ServerContext.ReadRawAsync(http.Request, ct);
        if (raw is null)
        {
            return (null, Refusal.Parameter("request too large"));
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in raw.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first "=" splits, so "a=b=c" gives key "a" and value "b=c". A part without
            // "=" is a key with an empty value, and a repeated key keeps its last value. Values
            // without "%" skip UrlDecode, which would also turn a "+" into a space.
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            // The game does not encode; other senders may. A "%" followed by hex digits is decoded.
            values[WebUtility.UrlDecode(key)] = value.Contains('%') ? WebUtility.UrlDecode(value) : value;
        }
        var fields = new JsonObject();
        foreach (var k in required.Concat(optional))
        {
            if (!values.TryGetValue(k, out var v))
            {
                if (required.Contains(k))
                {
                    return (null, Refusal.Parameter($"missing parameter \"{k}\""));
                }
                continue;
            }
            // This looks at the decoded value, so a line break sent as "%0A" is refused like a raw
            // one, and the 200 characters are counted after decoding.
            if (v.Length > 200 || v.Any(char.IsControl))
            {
                return (null, Refusal.Parameter($"parameter \"{k}\" is malformed"));
            }
            fields[k] = v;
        }
        // NumberStyles.None admits digits only: "-5", " 5" and "5.0" fail, as does a missing
        // timestamp, whose null does not parse.
        if (!long.TryParse(values.GetValueOrDefault("timestamp"), NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return (null, Refusal.Parameter("parameter \"timestamp\" is not a whole number of seconds"));
        }
        return (fields, null);
    }

    private static async Task<IResult> RecordAsync(HttpContext http, ServerContext s, string kind, string[] required, string[] optional,
        Func<JsonObject, JsonNode?> answer, CancellationToken ct)
    {
        var (fields, failure) = await ReadAsync(http, required, optional, ct);
        if (fields is null)
        {
            return s.Refuse(http.Request.Path, null, failure!);
        }
        // A null answer means the endpoint found a field malformed; it is refused before the
        // device's throttle is asked and before anything is stored.
        if (answer(fields) is not JsonNode data)
        {
            return s.Refuse(http.Request.Path, null, Refusal.Parameter("malformed parameter"));
        }
        if (await s.Throttles.TakeAsync(s.Throttles.AnalyticsDevice, (string?)fields["af_id"] ?? "", ct) is not null)
        {
            return s.Refuse(http.Request.Path, null, Refusal.TooMany("too many analytics posts from this device; please try again later"));
        }
        // What is stored is the fields as posted, not the answer computed from them.
        await s.Store.AddAnalyticsAsync(kind, s.Now, fields.ToJsonString(), ct);
        return s.Ok(data, null);
    }

    /// <summary>
    /// Every kind requires these: RecordAsync throttles by af_id and ReadAsync insists on a
    /// timestamp, so a new endpoint's list should include them.
    /// </summary>
    private static readonly string[] Common = ["af_id", "bundle_id", "timestamp"];

    public static Task<IResult> FirstContact(HttpContext http, ServerContext s, CancellationToken ct) =>
        RecordAsync(http, s, "login", [.. Common, "idfa", "version"], [], _ => new JsonObject(), ct);

    public static Task<IResult> AdWorth(HttpContext http, ServerContext s, CancellationToken ct) =>
        RecordAsync(http, s, "ad_worth", [.. Common, "network_id", "ad_source", "type", "revenue"], ["idfa"], f =>
        {
            // The type must be plain digits and the revenue a finite number from 0 to 1000; the
            // finite test is needed because NaN would slip past both comparisons.
            if (!int.TryParse((string?)f["type"], NumberStyles.None, CultureInfo.InvariantCulture, out _) ||
                !double.TryParse((string?)f["revenue"], NumberStyles.Float, CultureInfo.InvariantCulture, out var revenue) ||
                !double.IsFinite(revenue) || revenue < 0 || revenue > 1000)
            {
                return null;
            }
            // A revenue of 0 is answered with the configured worth, while 0.02 is answered as
            // "0.02".
            var worth = revenue > 0 ? revenue : (double)s.Config.AdWorth;
            return new JsonObject { ["worth"] = worth.ToString(CultureInfo.InvariantCulture) };
        }, ct);

    public static Task<IResult> AbTestTag(HttpContext http, ServerContext s, CancellationToken ct) =>
        RecordAsync(http, s, "ab_test_tag", Common, ["test_no", "test_name", "test_group", "test_group_name"], _ => new JsonObject(), ct);
}
