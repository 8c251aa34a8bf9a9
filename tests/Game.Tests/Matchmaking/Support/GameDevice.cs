using System.Collections.Concurrent;
using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Services;
using Services.Matchmaking;

namespace Game.Tests.Matchmaking.Support;

/// <summary>
/// One game instance on a thread of its own, as a device would run it: a headless world stepping frames, its cloud
/// client signed in as a guest with the events raised on the world's main thread, and a network manager with the
/// relay transport. Tests hand it work (the accessors below belong inside that work, on the device's thread) with <see cref="RunAsync{T}(Func{World, Task{T}})"/> and read its state with
/// <see cref="ReadAsync{T}"/>; both run on the device's thread.
/// </summary>
internal sealed class GameDevice : IAsyncDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly BlockingCollection<Action> _work = new();
    private readonly TaskCompletionSource<World> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private volatile bool _stop;

    private GameDevice(string name)
    {
        Name = name;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public string Name { get; }
    public string PlayerId { get; private set; } = "";
    public World World => _ready.Task.Result;

    /// <summary>Starts a device and signs its player in as a guest named <paramref name="name"/>.</summary>
    public static async Task<GameDevice> StartAsync(string name, Uri backend)
    {
        var device = new GameDevice(name);
        device.PlayerId = await device.RunAsync(async world =>
        {
            var client = new CloudClient(backend, world.MainThread);
            CloudServices.Instance.BackendUri = backend;
            CloudServices.Instance.Client = client;
            var network = world.CreateObject("NetworkManager");
            network.AddComponent<RelayTransport>();
            network.AddComponent<NetworkManager>();
            await client.Auth.SignInAnonymouslyAsync();
            var me = LobbyContextData.Instance.LocalPlayer.Value;
            me.ID.Value = client.Auth.PlayerId;
            me.DisplayName.Value = name;
            return client.Auth.PlayerId!;
        });
        return device;
    }

    public IMatchMakingService Matchmaking => MatchMakingServiceFacade.Instance;
    public LocalLobby Lobby => LobbyContextData.Instance.LocalLobby.Value;
    public LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;
    public NetworkManager Network => NetworkManager.CurrentFor(World)!;

    public Task<T> RunAsync<T>(Func<World, Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                work(World).ContinueWith(t =>
                {
                    if (t.IsFaulted) done.SetException(t.Exception!.InnerExceptions);
                    else if (t.IsCanceled) done.SetCanceled();
                    else done.SetResult(t.Result);
                }, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(Bound);
    }

    public Task RunAsync(Func<World, Task> work) => RunAsync(async w =>
    {
        await work(w);
        return true;
    });

    public Task<T> ReadAsync<T>(Func<World, T> read) => RunAsync(w => Task.FromResult(read(w)));

    public async Task WaitUntilAsync(Func<World, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!await ReadAsync(condition))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Name} waited in vain for {what}");
            await Task.Delay(5);
        }
    }

    private void Loop()
    {
        using var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
        _ready.SetResult(world);
        while (!_stop)
        {
            while (_work.TryTake(out var work)) work();
            world.Tick(1f / 60f);
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync(async w =>
            {
                Network.Shutdown();
                if (CloudServices.Instance.Client is { } client) await client.DisposeAsync();
            });
        }
        finally
        {
            _stop = true;
            await Task.Run(() => _thread.Join(Bound));
        }
    }
}
