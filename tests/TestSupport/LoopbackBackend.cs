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

    public static Task<LoopbackBackend> StartAsync(CloudServerOptions? options = null) => StartAsync(0, options);

    /// <summary>A backend on the given port (0 for a free one), with a fresh folder of its own.</summary>
    public static async Task<LoopbackBackend> StartAsync(int port, CloudServerOptions? options = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-backend-tests-" + Guid.NewGuid().ToString("N"));
        return new LoopbackBackend(await CloudServerHost.StartAsync(port, folder, options), folder);
    }

    /// <summary>A loopback port that nothing listens on now.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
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
