using Cloud;
using Cloud.Server;
using Engine;
using Services;

namespace Game.Tests.Services;

/// <summary>
/// A headless game world with a profile of its own, its cloud services pointed at the real backend on a free loopback
/// port (whose clock moves only when a test moves it). Async calls are driven by running frames until they finish.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly List<CloudClient> _otherPlayers = new();

    public ServiceWorld(Action<CloudServerOptions>? configure = null)
    {
        Folder = Directory.CreateTempSubdirectory("tavrin-services-").FullName;
        var options = new CloudServerOptions
        {
            Clock = Clock,
            MaintenanceInterval = TimeSpan.FromHours(1),
            RequestsPerWindow = 10_000,
            SignInsPerWindow = 10_000,
            SignInsPerWindowInAll = 10_000,
            LobbyCreatesPerWindow = 10_000,
        };
        configure?.Invoke(options);
        // Started before the world exists, so none of its continuations wait for the world's frames.
        Backend = Task.Run(() => CloudServerHost.StartAsync(0, Path.Combine(Folder, "server"), options)).GetAwaiter().GetResult();
        Logger = new Logger(echoToStandardError: false);
        Preferences = new PreferenceStore(Path.Combine(Folder, "profile"), Logger);
        World = new World(new WorldOptions { Logger = Logger, Preferences = Preferences });
        CloudServices.Instance.BackendUri = Backend.BaseAddress;
    }

    public string Folder { get; }
    public TestClock Clock { get; } = new();
    public CloudServerHost Backend { get; }
    public Logger Logger { get; }
    public PreferenceStore Preferences { get; }
    public World World { get; }

    /// <summary>Runs frames (in real time) until the task has finished, then returns its result or throws its fault.</summary>
    public T Run<T>(Task<T> task, float frameSeconds = 1f / 60f)
    {
        Drive(task, frameSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task, float frameSeconds = 1f / 60f)
    {
        Drive(task, frameSeconds);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs the task to its end and returns the exception it failed with.</summary>
    public TException Fails<TException>(Task task, float frameSeconds = 1f / 60f) where TException : Exception
    {
        Drive(task, frameSeconds);
        return Assert.IsType<TException>(task.Exception?.GetBaseException() ?? throw new Xunit.Sdk.XunitException("the call did not fail"));
    }

    /// <summary>Runs frames until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(2);
            World.Tick(1f / 60f);
        }
    }

    private void Drive(Task task, float frameSeconds)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the call did not finish within " + Bound);
            Thread.Sleep(2);
            World.Tick(frameSeconds);
        }
    }

    /// <summary>Another player, on a client of its own, signed in with the name and (unless a guest) rated with the score.</summary>
    public CloudClient OtherPlayer(string name, double? score = null)
    {
        var client = new CloudClient(Backend.BaseAddress, MainThreadDispatcher.Inline);
        _otherPlayers.Add(client);
        Task.Run(async () =>
        {
            await client.Auth.SignInAnonymouslyAsync();
            await client.Auth.UpdatePlayerNameAsync(name);
            if (score is not { } s) return;
            Backend.MarkPlayerAsAccount(client.Auth.PlayerId!);
            await client.Leaderboards.AddPlayerScoreAsync("ELO", s);
            Clock.Advance(TimeSpan.FromSeconds(1));
        }).GetAwaiter().GetResult();
        return client;
    }

    public void Dispose()
    {
        World.Dispose();
        Task.Run(async () =>
        {
            foreach (var client in _otherPlayers) await client.DisposeAsync();
            await Backend.StopAsync();
        }).GetAwaiter().GetResult();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A clock that moves only when a test moves it.</summary>
internal sealed class TestClock : TimeProvider
{
    private readonly object _gate = new();
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
    }
}
