using Cloud.Server;

namespace TestSupport;

/// <summary>The real game backend on a free loopback port, keeping its data in a temporary folder of its own.</summary>
public sealed class LoopbackBackend : IAsyncDisposable
{
    private LoopbackBackend(CloudServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public CloudServerHost Host { get; }
    public Uri Address => Host.BaseAddress;
    public string Folder { get; }

    public static async Task<LoopbackBackend> StartAsync(CloudServerOptions? options = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-backend-tests-" + Guid.NewGuid().ToString("N"));
        return new LoopbackBackend(await CloudServerHost.StartAsync(0, folder, options), folder);
    }

    /// <summary>Stops the backend and removes its folder.</summary>
    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
