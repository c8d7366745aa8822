namespace Marlow.Server.Web;

/// <summary>
/// Reads the form a page posts back. A body that is not a form, too large, or cut off on its way is a
/// bad request of the browser: it gets a sentence for the page and its status, never a server error.
/// </summary>
public static class PostedForm
{
    public sealed record Problem(string Message, int Status);

    public static async Task<(IFormCollection? Form, Problem? Problem)> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
        {
            return (null, new Problem("The form was not sent as a form.", StatusCodes.Status400BadRequest));
        }
        try
        {
            return (await request.ReadFormAsync(ct), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, new Problem($"The form is larger than {Hosting.KestrelLimits.MaxBodyBytes / 1024} KB.", StatusCodes.Status413PayloadTooLarge));
        }
        // A multipart body that ends before its last boundary fails as an IOException.
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return (null, new Problem($"The form could not be read ({e.Message.Trim().TrimEnd('.')}).", StatusCodes.Status400BadRequest));
        }
    }
}
