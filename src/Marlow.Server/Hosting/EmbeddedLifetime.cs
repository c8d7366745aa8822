namespace Marlow.Server.Hosting;

/// <summary>The lifetime of a server inside another program: it starts and stops when that program says, and heeds no signal itself.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
