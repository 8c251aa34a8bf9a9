namespace Cloud.Server;

/// <summary>
/// The host lifetime of an embedded backend: it leaves Ctrl+C and SIGTERM to the program that hosts it.
/// </summary>
public sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
