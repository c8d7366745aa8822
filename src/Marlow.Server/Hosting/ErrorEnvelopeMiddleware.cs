using Marlow.Server.Protocol;

namespace Marlow.Server.Hosting;

/// <summary>An unexpected failure is logged and answered as a refusal, never as a bare 500 page.</summary>
public sealed class ErrorEnvelopeMiddleware(RequestDelegate next, ILogger<ErrorEnvelopeMiddleware> log, TimeProvider time)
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
        catch (Exception e)
        {
            log.LogError(e, "request {Path} failed", http.Request.Path.Value);
            if (http.Response.HasStarted)
            {
                return;
            }
            http.Response.Clear();
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json; charset=utf-8";
            var body = Envelope.Body(ReplyCodes.ServerError, "server error; please try again", null, null, time.GetUtcNow().ToUnixTimeSeconds());
            await http.Response.WriteAsync(body.ToJsonString());
        }
    }
}
