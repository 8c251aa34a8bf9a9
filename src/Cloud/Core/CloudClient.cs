namespace Cloud;

/// <summary>
/// The game's client of its backend: sign-in, lobbies with their change events, relay and
/// leaderboards. Every event and subscription callback is handed to the dispatcher given here,
/// so with the game's main-thread dispatcher they all arrive on the main thread.
/// </summary>
public sealed class CloudClient : IAsyncDisposable
{
    private readonly HttpClient _httpClient;
    private readonly CloudHttp _http;
    private readonly LobbyEventChannel _events;

    /// <param name="serverAddress">The backend, for instance http://127.0.0.1:47800/.</param>
    /// <param name="dispatcher">Where events are raised; null takes the current synchronization context (or raises inline).</param>
    /// <param name="sessionStore">Where the session token is kept; null keeps it in memory.</param>
    /// <param name="options">Time-outs, keep-alive and the renewal clock; the defaults when null.</param>
    public CloudClient(Uri serverAddress, MainThreadDispatcher? dispatcher = null, ISessionTokenStore? sessionStore = null,
        CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        options ??= CloudClientOptions.Default;
        ServerAddress = serverAddress.AbsoluteUri.EndsWith('/') ? serverAddress : new Uri(serverAddress.AbsoluteUri + "/");
        Dispatcher = dispatcher ?? MainThreadDispatcher.FromCurrentContext();
        Options = options;
        var handler = ProvenConnections.Handler(options.BackendSecret);
        _httpClient = new HttpClient(handler) { BaseAddress = ServerAddress, Timeout = options.RequestTimeout };
        Auth = new CloudAuth(sessionStore ?? new MemorySessionTokenStore(), Dispatcher, options.Clock);
        var http = _http = new CloudHttp(_httpClient, Auth, options.BackendLost);
        Auth.Attach(http);
        // The event socket opens its connections through the same handler, so they are proven as the calls' are.
        _events = new LobbyEventChannel(ServerAddress, Auth, Dispatcher, options.Sockets, options.BackendLost,
            options.BackendSecret is null ? null : new HttpMessageInvoker(handler, disposeHandler: false));
        Auth.SessionEnded += () => _ = _events.CloseAsync();
        Lobbies = new CloudLobbies(http, _events);
        Relay = new CloudRelay(http);
        Leaderboards = new CloudLeaderboards(http);
    }

    public CloudClient(Uri serverAddress, SynchronizationContext mainThread, ISessionTokenStore? sessionStore = null,
        CloudClientOptions? options = null)
        : this(serverAddress, new MainThreadDispatcher(mainThread), sessionStore, options)
    {
    }

    public Uri ServerAddress { get; }
    public CloudClientOptions Options { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public CloudAuth Auth { get; }
    public CloudLobbies Lobbies { get; }
    public CloudRelay Relay { get; }
    public CloudLeaderboards Leaderboards { get; }

    /// <summary>Checks that the backend answers; fails with <c>network_error</c> (or <c>timeout</c>) when it does not.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        try
        {
            using var response = await _http.DeliverAsync(() => new HttpRequestMessage(HttpMethod.Get, "v1/health"), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new CloudException(CloudErrorReasons.NetworkError, $"The game backend answered {(int)response.StatusCode}.", (int)response.StatusCode);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudErrorReasons.NetworkError, ProvenConnections.Unreachable(e), 0, e);
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new CloudException(CloudErrorReasons.Timeout, "The game backend did not answer in time.", 0, e);
        }
    }

    /// <summary>
    /// True when a backend answers at <paramref name="serverAddress"/> (the App asks before starting its own); with
    /// <paramref name="backendSecret"/>, only one that proves it holds that secret counts.
    /// </summary>
    public static async Task<bool> IsBackendAnsweringAsync(Uri serverAddress, TimeSpan timeout, CancellationToken ct = default,
        Func<byte[]>? backendSecret = null)
    {
        using var http = new HttpClient(ProvenConnections.Handler(backendSecret)) { Timeout = timeout };
        try
        {
            using var response = await http.GetAsync(new Uri(serverAddress, "v1/health"), ct).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Auth.StopRenewing();
        await _events.DisposeAsync().ConfigureAwait(false);
        _httpClient.Dispose();
    }
}
