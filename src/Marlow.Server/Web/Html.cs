/*
 * Encodes values and wraps a finished body in a complete page with its response headers. Callers
 * build the body themselves, so they must pass their values through E before handing it to Page.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Marlow.Server.Web;

/// <summary>Small HTML pages. Every value that reaches a page goes through <see cref="E"/>.</summary>
public static class Html
{
    /// <summary>
    /// Null becomes empty text. Quotes are encoded too, so the result fits inside a double-quoted
    /// attribute.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The default format keeps at most two decimals: 3 gives "3", 2.50 gives "2.5".
    /// </summary>
    public static string E(decimal value, string format = "0.##") => E(value.ToString(format, CultureInfo.InvariantCulture));

    private const string Style = "body{font-family:sans-serif;max-width:40em;margin:1em auto;padding:0 1em;color:#222}" +
                                 "table{border-collapse:collapse;width:100%}td,th{border-bottom:1px solid #ddd;padding:.3em;text-align:left}" +
                                 ".card{border:1px solid #ccc;border-radius:.5em;padding:.5em;margin:.4em 0;display:block}" +
                                 ".msg{padding:.6em;border-radius:.4em;background:#eef}.err{background:#fee}button{font-size:1.1em;padding:.4em 1.2em}";

    /// <summary>
    /// The title is encoded here; the body is inserted as it stands.
    /// </summary>
    public static IResult Page(HttpContext http, string title, string body, int status = 200)
    {
        var h = http.Response.Headers;
        // Inline style must stay allowed for the style block below. Scripts, images and frames
        // fall under 'none'.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h["Referrer-Policy"] = "no-referrer";
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        // Pages carry balances and form proofs, so no cache may keep them.
        h.CacheControl = "no-store";
        var page = new StringBuilder()
            .Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append("</title><style>").Append(Style).Append("</style></head><body>")
            .Append("<h1>").Append(E(title)).Append("</h1>").Append(body).Append("</body></html>");
        return Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
