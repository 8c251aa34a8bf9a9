using Cloud.Server;

namespace Cloud.Tests;

/// <summary>The real backend on a free loopback port with its own data folder and a manual clock.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly List<CloudClient> _clients = new();

    private TestBackend(CloudServerHost host, ManualClock clock, string folder)
    {
        Host = host;
        Clock = clock;
        Folder = folder;
    }

    public CloudServerHost Host { get; }
    public ManualClock Clock { get; }
    public string Folder { get; }

    public static async Task<TestBackend> StartAsync(Action<CloudServerOptions>? configure = null)
    {
        var clock = new ManualClock();
        var options = new CloudServerOptions
        {
            Clock = clock,
            MaintenanceInterval = TimeSpan.FromHours(1), // tests sweep explicitly
            RequestsPerWindow = 10_000,
            SignInsPerWindow = 10_000,
        };
        configure?.Invoke(options);
        var folder = Path.Combine(Path.GetTempPath(), "cloud-tests-" + Guid.NewGuid().ToString("N"));
        var host = await CloudServerHost.StartAsync(0, folder, options);
        return new TestBackend(host, clock, folder);
    }

    /// <summary>A client whose events are raised on the socket's own thread, in order.</summary>
    public CloudClient NewClient(ISessionTokenStore? store = null)
    {
        var client = new CloudClient(Host.BaseAddress, MainThreadDispatcher.Inline, store);
        _clients.Add(client);
        return client;
    }

    public async Task<CloudClient> SignedInClientAsync(string? name = null)
    {
        var client = NewClient();
        await client.Auth.SignInAnonymouslyAsync();
        if (name is not null) await client.Auth.UpdatePlayerNameAsync(name);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) await client.DisposeAsync();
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
