using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Cloud.Server;

/// <summary>
/// The game backend in one object: start it on a URL (or a loopback port) with a data folder,
/// stop it when done. The App hosts it in-process; tests start it on port 0 and read <see cref="BaseAddress"/>.
/// </summary>
public sealed class CloudServerHost : IAsyncDisposable
{
    /// <summary>The loopback port the game looks for its backend on.</summary>
    public const int DefaultPort = 47800;

    /// <summary>Largest request body, in bytes.</summary>
    public const long MaxRequestBodyBytes = 64 * 1024;

    private readonly WebApplication _app;
    private int _stopped;

    private readonly ICloudStorage _storage;

    private CloudServerHost(WebApplication app, Uri baseAddress, string dataFolder, CloudServerOptions options, ICloudStorage storage)
    {
        _app = app;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
        Options = options;
        _storage = storage;
    }

    /// <summary>Where the backend answers, with the real port when it was started on port 0.</summary>
    public Uri BaseAddress { get; }

    public string DataFolder { get; }
    public CloudServerOptions Options { get; }

    /// <summary>Where players, sessions and scores are kept (never shows a password).</summary>
    public string StorageDescription => _storage.Description;

    /// <summary>The configuration key (environment variable <c>Tavrin__Database</c>) read when <see cref="CloudServerOptions.Database"/> is not set.</summary>
    public const string DatabaseKey = "Tavrin:Database";

    /// <summary>Lobbies held right now.</summary>
    public int LobbyCount => _app.Services.GetRequiredService<LobbyRegistry>().Count;

    /// <summary>Deleted lobbies kept right now so that their members still hear of the deletion.</summary>
    public int LobbyTombstoneCount => _app.Services.GetRequiredService<LobbyRegistry>().TombstoneCount;

    /// <summary>Lobby event channels open right now.</summary>
    public int EventChannelCount => _app.Services.GetRequiredService<LobbyRegistry>().ConnectionCount;

    /// <summary>Relay allocations held right now.</summary>
    public int RelayAllocationCount => _app.Services.GetRequiredService<RelayRegistry>().Count;

    /// <summary>Bytes of frames the relay holds for its sockets right now, not yet sent.</summary>
    public long RelayQueuedBytes => _app.Services.GetRequiredService<RelayRegistry>().QueuedBytes;

    /// <summary>Bytes of change events held for the event sockets right now, not yet sent.</summary>
    public long EventQueuedBytes => _app.Services.GetRequiredService<LobbyRegistry>().QueuedBytes;

    /// <summary>Bytes of change events held for event sockets of every kind right now, those closing or replaced included.</summary>
    public long EventHeldBytes => _app.Services.GetRequiredService<LobbyRegistry>().HeldBytes;

    /// <summary>Relay sockets open right now (every one of them bound).</summary>
    public int RelaySocketCount => _app.Services.GetRequiredService<RelaySockets>().Count;

    /// <summary>The environment variable by which the runtime's socket layer runs completions on its own threads.</summary>
    public const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// Lets the runtime's socket layer run each completion on the thread that saw it, instead of queueing it to the
    /// thread pool, so that a relay frame goes from one socket to the other without a hop between threads: a steadier
    /// tail of latency under load. The runtime reads the setting once, when the process first uses a socket, so a
    /// program that hosts the backend alone calls this first thing; one that set the variable itself keeps its value.
    /// </summary>
    public static void PreferInlineSocketCompletions()
    {
        if (Environment.GetEnvironmentVariable(InlineSocketCompletions) is null) Environment.SetEnvironmentVariable(InlineSocketCompletions, "1");
    }

    /// <summary>Connections open right now, of every kind.</summary>
    public int ConnectionCount => _app.Services.GetRequiredService<ConnectionGate>().Count;

    /// <summary>Most connections held at once, as sized at the start (see <see cref="CloudServerOptions.MaxConnections"/>).</summary>
    public int ConnectionLimit => _app.Services.GetRequiredService<ConnectionGate>().Limit;

    /// <summary>The folder the backend keeps its file in when none is given.</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Tavrin", "server");

    public static Task<CloudServerHost> StartAsync(int port, string? dataFolder = null, CloudServerOptions? options = null,
        CancellationToken cancellationToken = default) =>
        StartAsync($"http://127.0.0.1:{port}", dataFolder, options, cancellationToken);

    /// <summary>
    /// Starts listening on <paramref name="url"/> (for instance http://0.0.0.0:47800). Options out of their range fail
    /// with an <see cref="InvalidSettingException"/> before anything starts.
    /// </summary>
    public static async Task<CloudServerHost> StartAsync(string url, string? dataFolder = null, CloudServerOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        options ??= new CloudServerOptions();
        CloudServerSettings.Check(options);
        dataFolder = Path.GetFullPath(dataFolder ?? DefaultDataFolder);
        var secret = TakePrivateFolder(dataFolder, out var noSecret);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(url);
        // Socket completions go straight on into the request's code instead of through the thread pool: a relay frame
        // is read and forwarded on the thread that saw it arrive (all the way from the socket layer where
        // PreferInlineSocketCompletions was called first). Nothing the backend runs on them blocks: the embedded
        // storage's calls go to the thread pool.
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);
        var connections = new ConnectionGate(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.KeepAliveTimeout = options.IdleConnectionTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.AddServerHeader = false;
            k.ConfigureEndpointDefaults(listen => listen.Use(connections.Wrap));
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Warnings and errors that requests can cause, as many as they come, reach the console only as often as the throttle lets them.
        ThrottledLog.Wrap(builder.Services);
        builder.Logging.SetMinimumLevel(options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        // Request logs name methods and paths only: tokens travel in headers and bodies, never in URLs.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", options.LogRequests ? LogLevel.Information : LogLevel.Warning);

        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var storage = await OpenStorageAsync(options.Database ?? builder.Configuration[DatabaseKey], dataFolder, cancellationToken);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(storage);
        builder.Services.AddSingleton<PlayerStore>();
        builder.Services.AddSingleton<RequestLimiter>();
        builder.Services.AddSingleton<LobbyRegistry>();
        builder.Services.AddSingleton<RelayRegistry>();
        builder.Services.AddSingleton<RelaySockets>();
        builder.Services.AddSingleton(connections);
        builder.Services.AddSingleton<EventSocketPlaces>();
        builder.Services.AddSingleton<LeaderboardStore>();
        builder.Services.AddSingleton<RequireCaller>();
        builder.Services.AddHostedService<Maintenance>();
        builder.Services.AddHostedService<MemoryTrim>();
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.ConfigureHttpJsonOptions(j =>
        {
            foreach (var converter in Json.Options.Converters) j.SerializerOptions.Converters.Add(converter);
            j.SerializerOptions.DefaultIgnoreCondition = Json.Options.DefaultIgnoreCondition;
            j.SerializerOptions.MaxDepth = Json.Options.MaxDepth;
        });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Cloud.Server");
        app.Use((context, next) => ErrorAnswers.HandleAsync(context, next, logger));
        // Every socket the backend accepts pings its client on this period and gives it up when an answer is late.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = options.KeepAliveInterval, KeepAliveTimeout = options.KeepAliveTimeout });

        var api = app.MapGroup("/v1");
        var signedIn = api.MapGroup("").AddEndpointFilter<RequireCaller>();
        api.MapGet("/health", () => new { Ok = true, Service = "tavrin-cloud" });
        AuthEndpoints.Map(api, signedIn);
        LobbyEndpoints.Map(signedIn);
        RelayEndpoints.Map(api, signedIn);
        LeaderboardEndpoints.Map(signedIn);
        EventEndpoint.Map(api);
        if (secret is not null) ProofEndpoint.Map(app, secret);
        else logger.LogWarning("The data folder {Folder} cannot hold the backend's secret ({Reason}): games on this machine do not trust this backend at a loopback address.",
            dataFolder, noSecret);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            await storage.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CloudServerHost(app, new Uri(address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1") + "/"), dataFolder, options,
            storage);
    }

    /// <summary>
    /// Makes the data folder and everything in it the user's alone, whatever they were, and answers the secret the backend
    /// proves it holds to the games on this machine; null (with the reason) where the folder cannot be had, which only a
    /// backend keeping its data in PostgreSQL goes on without.
    /// </summary>
    private static byte[]? TakePrivateFolder(string dataFolder, out string? reason)
    {
        reason = null;
        try
        {
            PrivateFolder.Secure(dataFolder);
            return BackendProof.LoadOrCreateSecret(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>PostgreSQL when a postgres:// URL is set, else the SQLite file in the data folder; the schema brought up to date.</summary>
    private static async Task<ICloudStorage> OpenStorageAsync(string? database, string dataFolder, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(database)) return new SqliteStorage(dataFolder);
        return await PostgresStorage.OpenAsync(DatabaseUrl.Parse(database), cancellationToken);
    }

    /// <summary>Completes when the backend is asked to stop (Ctrl+C or SIGTERM with <see cref="CloudServerOptions.HandleConsoleSignals"/>).</summary>
    public Task WaitForShutdownAsync()
    {
        var stopping = _app.Lifetime.ApplicationStopping;
        var done = new TaskCompletionSource();
        stopping.Register(() => done.TrySetResult());
        return done.Task;
    }

    /// <summary>Gives a player an account's rights (rated play) rather than a guest's.</summary>
    public void MarkPlayerAsAccount(string playerId) =>
        _app.Services.GetRequiredService<PlayerStore>().MarkAsAccountAsync(playerId).GetAwaiter().GetResult();

    /// <summary>Runs the lobby and relay expiry sweeps and a removal of idle guests now rather than at the next tick.</summary>
    public void SweepExpired()
    {
        _app.Services.GetRequiredService<LobbyRegistry>().Sweep();
        _app.Services.GetRequiredService<RelayRegistry>().Sweep();
        _app.Services.GetRequiredService<PlayerStore>().RemoveIdleGuestsAsync().GetAwaiter().GetResult();
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
        await _storage.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
