using Cloud;
using Core;
using Engine;

namespace Services;

/// <summary>
/// The game's connection to its backend: the backend's address and the one <see cref="CloudClient"/> that every
/// service facade uses. The client is made on first use, raising its events on the world's main thread and keeping
/// its session token in the profile folder. The App sets <see cref="BackendUri"/> (with <see cref="BackendReady"/> while
/// its embedded backend starts, and <see cref="BackendLost"/> to take the backend over) before the first scene; tests
/// may hand in a client of their own. One per world, so two game instances side by side each have their own.
/// </summary>
public sealed class CloudServices : SingletonComponent<CloudServices>
{
    public static readonly Uri DefaultBackend = new("http://127.0.0.1:47800/");

    /// <summary>The file in the profile folder that keeps the session token (readable by the user alone).</summary>
    public const string SessionTokenFileName = "session-token";

    private Uri _backend = DefaultBackend;
    private CloudClient? _client;
    private bool _ownsClient;

    /// <summary>The backend's address. It is fixed once the client exists.</summary>
    public Uri BackendUri
    {
        get => _client?.ServerAddress ?? _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_client is not null && value != _client.ServerAddress)
                throw new InvalidOperationException("the backend address cannot change once the cloud client is made");
            _backend = value;
        }
    }

    /// <summary>Completes when the backend can be asked (the App's embedded backend may still be starting). It never fails.</summary>
    public Task BackendReady { get; set; } = Task.CompletedTask;

    /// <summary>
    /// Run by the client when nothing accepts its connections to the backend (see <see cref="CloudClientOptions.BackendLost"/>):
    /// the App's look for the backend, which hosts it here when the instance that hosted it quit. Set before the client is made.
    /// </summary>
    public Func<Task>? BackendLost { get; set; }

    /// <summary>
    /// The secret a backend on this machine must prove it holds before the client sends it anything (see
    /// <see cref="CloudClientOptions.BackendSecret"/>); none for a backend elsewhere. Set before the client is made.
    /// </summary>
    public Func<byte[]>? BackendSecret { get; set; }

    /// <summary>The shared client: made from <see cref="BackendUri"/> on first use, or the one a test set.</summary>
    public CloudClient Client
    {
        get
        {
            if (_client is null)
            {
                _client = CreateClient();
                _ownsClient = true;
            }
            return _client;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _client = value;
            _ownsClient = false;
        }
    }

    /// <summary>The shared client (made on first use, like <see cref="Client"/>).</summary>
    public CloudClient RequireClient() => Client;

    /// <summary>Readies the cloud services: waits for the backend to be up, then checks that it answers.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await BackendReady;
        await Client.InitializeAsync(ct);
    }

    private CloudClient CreateClient()
    {
        var folder = World.Preferences?.Folder;
        ISessionTokenStore? tokens = folder is null ? null : new FileSessionTokenStore(Path.Combine(folder, SessionTokenFileName));
        return new CloudClient(_backend, new MainThreadDispatcher(World.MainThread), tokens, new CloudClientOptions { BackendLost = BackendLost, BackendSecret = BackendSecret });
    }

    protected override void OnDestroy()
    {
        if (_ownsClient && _client is not null) _client.DisposeAsync().AsTask().Forget();
    }
}
