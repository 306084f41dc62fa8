using Microsoft.Extensions.Hosting;

namespace LocalServer.Http;

/// <summary>
/// The web host's lifetime when it lives inside another program: it waits for nothing and takes no signals, so
/// SIGINT and SIGTERM stay with the process that holds the server, and the server stops when it is disposed.
/// </summary>
internal sealed class InertHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
