/*
 * Plays a host and a client against each other in one process, each a Device with its own game
 * world on its own thread. Tests reach a world only through its thread's DoAsync, ReadAsync and
 * WaitUntilAsync, and copy lists there before comparing them. MatchPlayer objects log the remote
 * calls they receive in Received, and Device logs connection events in Callbacks; the assertions
 * are made on these two logs. One test connects through the relay, the other through an in-memory
 * loopback network.
 */
using Engine;
using Engine.Networking;

namespace Cloud.Tests;

/// <summary>Two game worlds on two threads, as host and client, exchanging remote calls.</summary>
public sealed class NetworkedObjectTests
{
    private sealed class Device : IAsyncDisposable
    {
        public WorldThread Thread { get; }
        public NetworkManager Manager { get; private set; } = null!;
        public List<string> Callbacks { get; } = new();

        private Device(WorldThread thread) => Thread = thread;

        /// <summary>
        /// Builds the world on its own thread and returns once that is done, so Manager is set by
        /// the time a caller gets the Device. The network is not started yet: the callbacks are
        /// hooked up first, so that even "server started" is recorded.
        /// </summary>
        public static async Task<Device> StartAsync(string name, Action<SceneObject> addTransport, bool tampered = false)
        {
            var device = new Device(new WorldThread(name));
            await device.Thread.DoAsync(world =>
            {
                world.Scenes.Register("Lobby", w => w.CreateObject("Lobby root"));
                world.Scenes.Register("Game", w => w.CreateObject("Game root"));
                world.Scenes.LoadNow("Lobby");
                var o = world.CreateObject("NetworkManager");
                addTransport(o);
                device.Manager = o.AddComponent<NetworkManager>();
                device.Manager.PlayerTemplate = MatchPlayer.TemplateFor(tampered);
                device.Manager.OnServerStarted += () => device.Callbacks.Add("server started");
                device.Manager.OnClientConnectedCallback += id => device.Callbacks.Add("connected " + id);
                device.Manager.OnClientDisconnectCallback += id => device.Callbacks.Add("disconnected " + id);
            });
            return device;
        }

        /// <summary>
        /// Call this on the world's thread. Single throws unless exactly one spawned object has
        /// this owner, so wait until the players have spawned. Owner 0 is the host and 1 the first
        /// client to join.
        /// </summary>
        public MatchPlayer PlayerOwnedBy(ulong owner) =>
            Manager.SpawnedObjects.Single(o => o.OwnerClientId == owner).GetComponent<MatchPlayer>()!;

        public Task<List<string>> ReceivedByAsync(ulong owner) => Thread.ReadAsync(_ => PlayerOwnedBy(owner).Received.ToList());

        public async ValueTask DisposeAsync()
        {
            // Shutdown has to run on the world's thread, so it comes before the thread is
            // disposed. It may follow a shutdown made by the test itself, which is harmless when
            // the manager is idle.
            await Thread.DoAsync(_ => Manager.Shutdown());
            await Thread.DisposeAsync();
        }
    }

    [Fact]
    public async Task HostAndClientMeetThroughTheRelayAndCallEachOtherWithOwnershipChecked()
    {
        await using var backend = await TestBackend.StartAsync();
        var hostPlayer = await backend.SignedInClientAsync();
        var guestPlayer = await backend.SignedInClientAsync();
        var (lobby, allocation, code) = await PublishedRelay.SetUpAsync(hostPlayer, "Match", lobbySize: 2, connections: 1, guestPlayer);
        var joined = await guestPlayer.Relay.JoinAllocationAsync(code);

        await using var host = await Device.StartAsync("host", o => o.AddComponent<RelayTransport>().SetHostRelayData(
            allocation.RelayServer.IpV4, allocation.RelayServer.Port, allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData));
        // The client passes the host's connection data along with its own, which tells the relay
        // whom to reach. Its player template is the tampered one, used further down to get a
        // forbidden call past the local ownership check.
        await using var client = await Device.StartAsync("client", o => o.AddComponent<RelayTransport>().SetClientRelayData(
            joined.RelayServer.IpV4, joined.RelayServer.Port, joined.AllocationIdBytes, joined.Key, joined.ConnectionData, joined.HostConnectionData!),
            tampered: true);

        Assert.True(await host.Thread.ReadAsync(_ => host.Manager.StartHost()));
        Assert.True(await client.Thread.ReadAsync(_ => client.Manager.StartClient()));
        await client.Thread.WaitUntilAsync(_ => client.Manager.SpawnedObjects.Count == 2, "both player objects on the client");
        // Objects for both players are known to exist by now, so PlayerOwnedBy can find them on
        // the host. Adding both counts lets a greeting on either object end the wait; the
        // assertions then check that it was the right one.
        await host.Thread.WaitUntilAsync(_ => host.PlayerOwnedBy(0).Received.Count + host.PlayerOwnedBy(1).Received.Count >= 1, "the greeting");

        // The greeting came from the client's own object, with the sender taken from the connection.
        var clientObjectId = await client.Thread.ReadAsync(_ => client.Manager.LocalClient!.PlayerObject!.NetworkObjectId);
        Assert.Equal([$"hello {clientObjectId} from 1"], await host.ReceivedByAsync(1));
        // The host is also client 0 and reports its own connection, while the client hears only of
        // itself.
        Assert.Equal(["server started", "connected 0", "connected 1"], await host.Thread.ReadAsync(_ => host.Callbacks.ToList()));
        Assert.Equal(["connected 1"], await client.Thread.ReadAsync(_ => client.Callbacks.ToList()));
        Assert.Equal(1ul, await client.Thread.ReadAsync(_ => client.Manager.LocalClientId));

        // The client's action reaches the server, which relays it to every client, the host's own included.
        await client.Thread.DoAsync(_ => client.PlayerOwnedBy(1).Announce("e2e4"));
        await client.Thread.WaitUntilAsync(_ => client.PlayerOwnedBy(1).Received.Count == 1, "the relayed action on the client");
        // Three entries on the host: the greeting, the call it received as server, and the relayed
        // call it received as client. The client's copy holds only the last of these.
        await host.Thread.WaitUntilAsync(_ => host.PlayerOwnedBy(1).Received.Count == 3, "the action on the host");
        Assert.Equal([$"hello {clientObjectId} from 1", "server got e2e4 from 1", "client got e2e4 owned by 1 in Lobby"], await host.ReceivedByAsync(1));

        // A call on an object the caller does not own is not sent; a tampered client's is dropped by the server.
        await client.Thread.DoAsync(_ => client.PlayerOwnedBy(0).Announce("stolen"));
        // The host runs the server but does not own object 1, so its call is refused on the spot
        // and logged. The client's call on object 0 does travel and is refused on arrival, which
        // makes two such lines in the host's log.
        await host.Thread.DoAsync(_ => host.PlayerOwnedBy(1).Announce("not mine"));
        await host.Thread.WaitUntilAsync(w => w.Logger.Contains("Only the owner can invoke a ServerRpc that requires ownership!"), "the host's ownership error");
        await host.Thread.WaitUntilAsync(w => w.Logger.Lines.Count(l => l.Text.StartsWith("Only the owner")) == 2, "the server's check of the tampered call");

        // The host's clock, every frame, in order; then a networked scene load that the next call waits for.
        await host.Thread.DoAsync(_ =>
        {
            for (var i = 1; i <= 5; i++) host.PlayerOwnedBy(0).SendTime(i * 0.5f);
            host.Manager.SceneManager.LoadScene("Game");
            // Sent in the same step as the scene load. The client logs it as "in Game", which
            // shows that the call was held until the new scene was active there.
            host.PlayerOwnedBy(0).AnnounceToClients("after load");
        });
        // Five times and one call make six. The exact list that follows also shows that "stolen"
        // was not relayed back to the client.
        await client.Thread.WaitUntilAsync(_ => client.PlayerOwnedBy(0).Received.Count == 6, "the clock and the call after the load");
        Assert.Equal(["time 0.5", "time 1", "time 1.5", "time 2", "time 2.5", "client got after load owned by 0 in Game"], await client.ReceivedByAsync(0));
        Assert.DoesNotContain("stolen", string.Join(" ", await host.ReceivedByAsync(0)));
        Assert.Equal(["hello", "server", "client"], (await host.ReceivedByAsync(1)).Select(s => s.Split(' ')[0]));

        // The host shutting down is a remote disconnect for the client, and no callback for the host itself.
        await host.Thread.DoAsync(_ => host.Manager.Shutdown());
        await client.Thread.WaitUntilAsync(_ => !client.Manager.IsListening, "the client to see the host leave");
        // The client reports its own id, 1, when the connection is lost.
        Assert.Equal(["connected 1", "disconnected 1"], await client.Thread.ReadAsync(_ => client.Callbacks.ToList()));
        Assert.Equal(["server started", "connected 0", "connected 1"], await host.Thread.ReadAsync(_ => host.Callbacks.ToList()));
        await host.Thread.DoAsync(_ => host.Manager.Shutdown()); // idle: nothing happens
    }

    [Fact]
    public async Task ALateJoinerGetsTheCurrentSceneAndAClientLeavingIsSeenByTheHost()
    {
        // Sharing this object is what links the two loopback transports.
        var network = new LoopbackNetwork();
        await using var host = await Device.StartAsync("host", o => o.AddComponent<LoopbackTransport>().Network = network);
        await using var client = await Device.StartAsync("client", o => o.AddComponent<LoopbackTransport>().Network = network);
        // A manager that has not been started refuses to load a scene and returns false.
        Assert.False(await client.Thread.ReadAsync(_ => client.Manager.SceneManager.LoadScene("Game")));

        await host.Thread.DoAsync(_ => host.Manager.StartHost());
        await host.Thread.DoAsync(_ => host.Manager.SceneManager.LoadScene("Game"));
        // The load has to finish before the client starts; otherwise the client would be present
        // for the change and not a late joiner. Its own world begins in "Lobby".
        await host.Thread.WaitUntilAsync(w => w.Scenes.ActiveScene == "Game", "the host's scene");
        await client.Thread.DoAsync(_ => client.Manager.StartClient());

        await client.Thread.WaitUntilAsync(w => w.Scenes.ActiveScene == "Game" && client.Manager.SpawnedObjects.Count == 2, "the late joiner's scene");
        // The host must have counted the client before it leaves, or there would be no connection
        // whose end it could report.
        await host.Thread.WaitUntilAsync(_ => host.Manager.ConnectedClientIds.Count == 2, "the client on the host");
        await client.Thread.DoAsync(_ => client.Manager.Shutdown());

        await host.Thread.WaitUntilAsync(_ => host.Callbacks.Contains("disconnected 1"), "the host to see the client leave");
        // Leaving by its own Shutdown raises no disconnect callback on the client, unlike losing
        // the host in the test above.
        Assert.Equal(["connected 1"], await client.Thread.ReadAsync(_ => client.Callbacks.ToList()));
        Assert.Equal([0ul], await host.Thread.ReadAsync(_ => host.Manager.ConnectedClientIds));
        // The client's player object is removed along with its connection, leaving only the
        // host's.
        Assert.Single(await host.Thread.ReadAsync(_ => host.Manager.SpawnedObjects.ToList()));
    }
}
