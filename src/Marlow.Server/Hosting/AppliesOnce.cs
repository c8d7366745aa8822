namespace Marlow.Server.Hosting;

/// <summary>
/// Marks a route whose request changes the player's state: it must carry a report id, and each id is
/// applied once per player however often it arrives (<see cref="ServerContext.ChangeAsync"/>).
/// </summary>
public sealed class AppliesOnceMetadata
{
    public static readonly AppliesOnceMetadata Instance = new();

    private AppliesOnceMetadata() { }

    public static bool On(HttpContext http) => http.GetEndpoint()?.Metadata.GetMetadata<AppliesOnceMetadata>() is not null;
}

public static class AppliesOnceExtensions
{
    /// <summary>The route is a report: a report id is required and applied once.</summary>
    public static RouteHandlerBuilder AppliesOnce(this RouteHandlerBuilder route) => route.WithMetadata(AppliesOnceMetadata.Instance);
}
