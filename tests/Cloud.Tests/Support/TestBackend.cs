using Cloud.Server;

namespace Cloud.Tests;

/// <summary>The real backend on a free loopback port with its own data folder and a manual clock.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly LoopbackBackend _backend;
    private readonly List<CloudClient> _clients = new();

    private TestBackend(LoopbackBackend backend, ManualClock clock)
    {
        _backend = backend;
        Clock = clock;
    }

    public CloudServerHost Host => _backend.Host;
    public ManualClock Clock { get; }
    public string Folder => _backend.Folder;

    /// <summary>A backend on the given storage: its own SQLite file, or a new database on <paramref name="postgres"/>.</summary>
    public static async Task<TestBackend> StartAsync(StorageKind kind, PostgresServer postgres, Action<CloudServerOptions>? configure = null)
    {
        var database = kind == StorageKind.Postgres ? await postgres.NewDatabaseAsync() : null;
        return await StartAsync(o =>
        {
            o.Database = database;
            configure?.Invoke(o);
        });
    }

    public static async Task<TestBackend> StartAsync(Action<CloudServerOptions>? configure = null)
    {
        var clock = new ManualClock();
        var options = new CloudServerOptions
        {
            Clock = clock,
            MaintenanceInterval = TimeSpan.FromHours(1), // tests sweep explicitly
            RequestsPerWindow = 10_000,
            SignInsPerWindow = 10_000,
            SignInsPerWindowInAll = 10_000,
            LobbyCreatesPerWindow = 10_000,
        };
        configure?.Invoke(options);
        return new TestBackend(await LoopbackBackend.StartAsync(options), clock);
    }

    /// <summary>A client whose events are raised on the socket's own thread, in order; it may reach the backend through another address.</summary>
    public CloudClient NewClient(ISessionTokenStore? store = null, Uri? address = null, CloudClientOptions? options = null)
    {
        var client = new CloudClient(address ?? Host.BaseAddress, MainThreadDispatcher.Inline, store, options);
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
        await _backend.DisposeAsync();
    }
}
