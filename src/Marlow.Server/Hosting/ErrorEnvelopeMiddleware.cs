using Marlow.Server.Protocol;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Hosting;

/// <summary>
/// A request the server cannot read (too large, too slow, malformed) is refused with its HTTP status; an
/// unexpected failure is answered as a refusal, never as a bare 500 page. Both are counted in the
/// refusal log, which logs each kind at most once a minute; only the server's own faults carry a stack trace.
/// </summary>
public sealed class ErrorEnvelopeMiddleware(RequestDelegate next, RefusalLog refusals, TimeProvider time)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
        }
        catch (BadHttpRequestException e)
        {
            refusals.Count(http.Request.Path.Value, e.StatusCode, e.Message);
            await AnswerAsync(http, e.StatusCode, ReplyCodes.BadParameter, "bad request: " + e.Message);
        }
        catch (Exception e)
        {
            refusals.Count(http.Request.Path.Value, ReplyCodes.ServerError, e.GetType().Name + ": " + e.Message, e);
            await AnswerAsync(http, StatusCodes.Status200OK, ReplyCodes.ServerError, "server error; please try again");
        }
    }

    private async Task AnswerAsync(HttpContext http, int status, int code, string message)
    {
        if (http.Response.HasStarted || http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        http.Response.Clear();
        http.Response.StatusCode = status;
        await Envelope.Refuse(new Refusal(code, message), null, time.GetUtcNow().ToUnixTimeSeconds()).ExecuteAsync(http);
    }
}
