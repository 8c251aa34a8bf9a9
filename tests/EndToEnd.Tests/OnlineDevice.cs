using System.Collections.Concurrent;
using System.Text;
using Board;
using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Multiplayer;
using Services;
using Services.Matchmaking;
using Templates;

namespace EndToEnd.Tests;

/// <summary>
/// One game instance as a device runs it: a headless world on a thread of its own with the game's scenes and
/// templates, stepping frames without pause; its cloud client signed in as a guest against the given backend, and a
/// network manager with the relay transport whose players carry the networked player controller. Work is handed to the
/// device's thread with <see cref="RunAsync{T}"/> and <see cref="ReadAsync{T}"/>; every wait is bounded.
/// </summary>
internal sealed class OnlineDevice : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<Action> _work = new();
    private readonly TaskCompletionSource<World> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private volatile bool _stop;

    private OnlineDevice(string name)
    {
        Name = name;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public string Name { get; }
    public World World => _ready.Task.Result;

    /// <summary>Starts a device and signs its player in as a guest named <paramref name="name"/>.</summary>
    public static async Task<OnlineDevice> StartAsync(string name, Uri backend)
    {
        var device = new OnlineDevice(name);
        await device.RunAsync(async world =>
        {
            Game.GameSetup.Register(world);
            var client = new CloudClient(backend, world.MainThread);
            CloudServices.Instance.BackendUri = backend;
            CloudServices.Instance.Client = client;
            var network = world.CreateObject("NetworkManager");
            network.AddComponent<RelayTransport>();
            network.AddComponent<NetworkManager>().PlayerTemplate = world.Content.LoadTemplate(PlayerObjectTemplate.Path);
            await client.Auth.SignInAnonymouslyAsync();
            Me.ID.Value = client.Auth.PlayerId;
            Me.DisplayName.Value = name;
            return true;
        });
        return device;
    }

    // The accessors below belong inside work handed to the device's thread.
    public static IMatchMakingService Matchmaking => MatchMakingServiceFacade.Instance;
    public static LocalLobby MyLobby => LobbyContextData.Instance.LocalLobby.Value;
    public static LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;
    public NetworkManager Network => NetworkManager.CurrentFor(World)!;
    public BoardManager? Board => BoardManager.Find(World);
    public static InGameContextData Match => InGameContextData.Instance;

    /// <summary>This device's own networked player controller.</summary>
    public PlayerNetworkController? Own => Network.LocalClient?.PlayerObject?.GetComponent<PlayerNetworkController>();

    public bool Logged(string text) => World.Logger.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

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

    public Task DoAsync(Action<World> act) => ReadAsync(w =>
    {
        act(w);
        return true;
    });

    public async Task WaitUntilAsync(Func<World, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!await ReadAsync(condition))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Name} waited in vain for {what}\n{LogTail()}");
            await Task.Delay(5);
        }
    }

    /// <summary>The last lines of the device's log, for failure messages.</summary>
    public string LogTail(int lines = 40) =>
        string.Join("\n", World.Logger.Lines.TakeLast(lines).Select(l => $"{Name} {l.Level}: {l.Text}"));

    /// <summary>
    /// Everything the two devices of a match must agree on, as text: each piece (id, kind, owner, square, effects),
    /// the squares' fire, fog and portals, the id counters, each player's gold, budget and life, and the turn.
    /// </summary>
    public string Snapshot()
    {
        var board = Board ?? throw new InvalidOperationException($"{Name} has no board");
        var text = new StringBuilder();
        foreach (var piece in board.allPieces.OrderBy(p => p.pieceID))
        {
            var s = piece.statusEffects;
            text.AppendLine($"piece {piece.pieceID} {piece.pieceName} of {piece.Player!.PlayerIndex.Value} at {piece.Coords}: active {piece.isGameActive}, " +
                $"fire {s.onFire}, frozen {s.frozen}, slow death {s.isSlowDeath}/{s.slowDeath}, in fog {s.hidden}");
        }
        foreach (var square in board.Squares)
        {
            var fog = square.RootFog.Find("Fog") is not null;
            if (square.OnFire() || fog || square.Portal is not null)
                text.AppendLine($"square {square.coords}: fire {square.OnFire()}, fog {fog}, portal {square.Portal?.tunnelID}");
        }
        text.AppendLine($"ids: pieces {board.pieceIDGlobalCounter}, objects {board.abilityObjectIDGlobalCounter}, tunnels {board.tunnelIDCounter}");
        foreach (var p in Match.Players)
            text.AppendLine($"player {p.PlayerIndex.Value} {p.DisplayName.Value}: gold {p.CurrentGold.Value}, pieces {p.ListPieces.Count}, " +
                $"spent {p.moveActionCounter}/{p.abilityActionCounter}/{p.createPieceCounter}, alive {p.IsAlive.Value}");
        text.AppendLine($"turn {board.turnCounter}, to move {Match.ActivePlayer.PlayerIndex.Value}, over {Match.IsGameOver}");
        return text.ToString();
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
