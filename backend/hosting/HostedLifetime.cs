using Microsoft.Extensions.Hosting;

namespace Backend;

/// <summary>
/// The lifetime of a service that runs inside another program: it starts and stops when that program says
/// so and listens to no process signals of its own.
/// </summary>
sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
