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
/// relay transport. Tests hand it work with the <see cref="WorldThread"/> calls; the accessors below belong inside that
/// work, on the device's thread.
/// </summary>
internal sealed class GameDevice : WorldThread
{
    private GameDevice(string name) : base(name)
    {
    }

    public string PlayerId { get; private set; } = "";

    /// <summary>
    /// Starts a device and signs its player in as a guest named <paramref name="name"/>; <paramref name="sockets"/>
    /// sets the keep-alive of its relay and event sockets, and <paramref name="backendSecret"/> the secret its backend on
    /// this machine must prove it holds.
    /// </summary>
    public static async Task<GameDevice> StartAsync(string name, Uri backend, SocketTimings? sockets = null, Func<byte[]>? backendSecret = null)
    {
        var device = new GameDevice(name);
        device.PlayerId = await device.RunAsync(async world =>
        {
            var client = ConnectToBackend(world, backend, sockets: sockets, backendSecret: backendSecret);
            await client.Auth.SignInAnonymouslyAsync();
            var me = LobbyContextData.Instance.LocalPlayer.Value;
            me.ID.Value = client.Auth.PlayerId;
            // The name the others are shown is the player's own, as the backend has it.
            me.DisplayName.Value = await client.Auth.UpdatePlayerNameAsync(name);
            return client.Auth.PlayerId!;
        });
        return device;
    }

    /// <summary>
    /// Points the world's cloud services at the backend with a client of their own and sets up a network manager with
    /// the relay transport (and the player object template, when one is given); <paramref name="sockets"/> sets the
    /// keep-alive of its relay and event sockets, and <paramref name="backendSecret"/> the secret a backend on this machine
    /// must prove it holds. Runs on the device's thread.
    /// </summary>
    public static CloudClient ConnectToBackend(World world, Uri backend, Engine.Template? playerTemplate = null, SocketTimings? sockets = null,
        Func<byte[]>? backendSecret = null)
    {
        var options = new CloudClientOptions { Sockets = sockets ?? SocketTimings.Default, BackendSecret = backendSecret };
        var client = new CloudClient(backend, world.MainThread, options: options);
        CloudServices.Instance.BackendUri = backend;
        CloudServices.Instance.Client = client;
        var network = world.CreateObject("NetworkManager");
        network.AddComponent<RelayTransport>().Timings = options.Sockets;
        network.AddComponent<NetworkManager>().PlayerTemplate = playerTemplate;
        return client;
    }

    /// <summary>Shuts the world's network and its cloud client down; runs on the device's thread.</summary>
    public static async Task DisconnectAsync(World world)
    {
        NetworkManager.CurrentFor(world)?.Shutdown();
        if (CloudServices.Instance.Client is { } client) await client.DisposeAsync();
    }

    public IMatchMakingService Matchmaking => MatchMakingServiceFacade.Instance;
    public LocalLobby Lobby => LobbyContextData.Instance.LocalLobby.Value;
    public LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;
    public NetworkManager Network => NetworkManager.CurrentFor(World)!;

    /// <summary>Shuts the network and the cloud client down on the device's thread, then stops it.</summary>
    public override async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync(DisconnectAsync);
        }
        finally
        {
            await base.DisposeAsync();
        }
    }
}
