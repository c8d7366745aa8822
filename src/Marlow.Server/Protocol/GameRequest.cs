using Marlow.Server.Hosting;

namespace Marlow.Server.Protocol;

/// <summary>
/// A game request that passed its signature (and token) check. As a handler's parameter it is bound
/// by reading and authenticating the request (<see cref="BindAsync"/>); a request that fails is carried
/// as <see cref="Refused"/>, and the route group's filter (<see cref="GameRoutes"/>) answers it
/// before the handler runs, so every handler starts with the request accepted.
/// </summary>
public sealed record GameRequest(SignedForm Form, long? PlayerId, string Token)
{
    /// <summary>The refusal to answer with instead of running the handler.</summary>
    public IResult? Refused { get; init; }

    /// <summary>
    /// The request's parameters as <paramref name="read"/> makes them from the form, or its refusal:
    /// when a read fails, the first failure is thrown as a <see cref="RefusalException"/>, which the
    /// route group answers (<see cref="GameRoutes"/>), so a handler goes on only with a value.
    /// </summary>
    public T Read<T>(Func<ParamReader, T> read)
    {
        var p = new ParamReader(Form);
        var value = read(p);
        return p.Failure is { } refusal ? throw new RefusalException(refusal) : value;
    }

    public static async ValueTask<GameRequest> BindAsync(HttpContext http)
    {
        var s = http.RequestServices.GetRequiredService<ServerContext>();
        var withToken = http.GetEndpoint()?.Metadata.GetMetadata<SignedWithEmptyToken>() is null;
        var (request, refused) = await s.AcceptAsync(http, withToken, http.RequestAborted);
        return request ?? new GameRequest(SignedForm.Parse(""), null, "") { Refused = refused };
    }
}

/// <summary>Marks the requests the game signs with the empty token (version check, guest login), whatever header they carry.</summary>
public sealed class SignedWithEmptyToken;

/// <summary>The route groups of the game's signed requests.</summary>
public static class GameRoutes
{
    /// <summary>
    /// A group whose handlers take a <see cref="GameRequest"/>: a refused one is answered here, and so
    /// is a refusal its handler throws before it reaches a change (its parameters, see <see cref="GameRequest.Read"/>).
    /// </summary>
    public static RouteGroupBuilder MapGameRequests(this IEndpointRouteBuilder app, string prefix) =>
        app.MapGroup(prefix).AddEndpointFilter(async (context, next) =>
        {
            foreach (var argument in context.Arguments)
            {
                if (argument is GameRequest { Refused: { } refused })
                {
                    return refused;
                }
            }
            try
            {
                return await next(context);
            }
            catch (RefusalException e)
            {
                var http = context.HttpContext;
                return http.RequestServices.GetRequiredService<ServerContext>().Refuse(http.Request.Path, null, e.Refusal);
            }
        });

    /// <summary>Marks an endpoint as signed with the empty token.</summary>
    public static RouteHandlerBuilder SignedWithEmptyToken(this RouteHandlerBuilder endpoint) => endpoint.WithMetadata(new SignedWithEmptyToken());
}
