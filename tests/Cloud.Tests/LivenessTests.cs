namespace Cloud.Tests;

/// <summary>
/// A frozen backend or peer (every byte stopped, the connection left open, as SIGSTOP leaves it) is noticed by the
/// keep-alives of both ends. The tests shorten the keep-alive to fractions of a second; the defaults notice within 12 s.
/// </summary>
public sealed class LivenessTests
{
    private static readonly SocketTimings Quick = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(2),
        KeepAliveInterval = TimeSpan.FromMilliseconds(300),
        KeepAliveTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>Far above the quick keep-alive, far below the minute that went unnoticed before.</summary>
    private static readonly TimeSpan Noticed = TimeSpan.FromSeconds(8);

    private static Task<TestBackend> QuickBackendAsync() => TestBackend.StartAsync(o =>
    {
        o.KeepAliveInterval = Quick.KeepAliveInterval;
        o.KeepAliveTimeout = Quick.KeepAliveTimeout;
    });

    /// <summary>A host allocation and a member's joined one, on a backend reached through the given address.</summary>
    private static async Task<(RelayAllocation Host, RelayAllocation Joined)> AllocationsAsync(TestBackend backend, Uri hostAddress, Uri guestAddress)
    {
        var host = backend.NewClient(address: hostAddress);
        var guest = backend.NewClient(address: guestAddress);
        await host.Auth.SignInAnonymouslyAsync();
        await guest.Auth.SignInAnonymouslyAsync();
        var relay = await PublishedRelay.SetUpAsync(host, "Alive", lobbySize: 2, connections: 1, guest);
        return (relay.Allocation, await guest.Relay.JoinAllocationAsync(relay.Code));
    }

    private static async Task<RelayEvent> NextAsync(RelayConnection connection)
    {
        using var bound = new CancellationTokenSource(Noticed);
        return await connection.ReceiveAsync(bound.Token);
    }

    [Fact]
    public async Task BothEndsOfTheRelayNoticeAFrozenBackend()
    {
        await using var backend = await QuickBackendAsync();
        await using var proxy = new FreezableProxy(backend.Host.BaseAddress);
        var (host, joined) = await AllocationsAsync(backend, proxy.Address, proxy.Address);
        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(host), Quick);
        await using var guestSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined), Quick);
        Assert.Equal(RelayEventKind.Connected, (await NextAsync(hostSide)).Kind);
        Assert.Equal(RelayEventKind.Connected, (await NextAsync(guestSide)).Kind);

        proxy.Freeze();

        Assert.Equal(RelayEventKind.Closed, (await NextAsync(hostSide)).Kind);
        Assert.Equal(RelayEventKind.Closed, (await NextAsync(guestSide)).Kind);
        Assert.False(hostSide.IsOpen || guestSide.IsOpen);
    }

    /// <summary>
    /// A socket pings only after its quiet interval and checks for the answer on a heartbeat of a quarter of the
    /// shorter time, so at the defaults of both ends a frozen peer is noticed a little after the sum of the two times:
    /// that must still be within 12 seconds.
    /// </summary>
    [Fact]
    public void TheDefaultKeepAlivesOfTheClientAndTheBackendNoticeAFrozenPeerWithin12Seconds()
    {
        var backend = new Cloud.Server.CloudServerOptions();
        Assert.True(SocketTimings.Default.LongestUnnoticed <= TimeSpan.FromSeconds(12), $"the client: {SocketTimings.Default.LongestUnnoticed}");
        var backendLongest = SocketTimings.LongestUnnoticedWith(backend.KeepAliveInterval, backend.KeepAliveTimeout);
        Assert.True(backendLongest <= TimeSpan.FromSeconds(12), $"the backend: {backendLongest}");
    }

    [Fact]
    public async Task TheRelayTellsTheHostWhenItsClientFreezes()
    {
        await using var backend = await QuickBackendAsync();
        await using var proxy = new FreezableProxy(backend.Host.BaseAddress);
        var (host, joined) = await AllocationsAsync(backend, backend.Host.BaseAddress, proxy.Address);
        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(host), Quick);
        // The frozen guest must not notice first and close cleanly: it keeps the backend's default patience.
        await using var guestSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined));
        var guestPeer = (await NextAsync(hostSide)).PeerId;

        proxy.Freeze();

        Assert.Equal(new RelayEvent(RelayEventKind.Disconnected, guestPeer), await NextAsync(hostSide));
        Assert.True(hostSide.IsOpen);
    }

    [Fact]
    public async Task ConnectingToARelayThatDoesNotAnswerTimesOut()
    {
        await using var backend = await QuickBackendAsync();
        await using var proxy = new FreezableProxy(backend.Host.BaseAddress);
        var (host, _) = await AllocationsAsync(backend, proxy.Address, proxy.Address);
        proxy.Freeze();

        var started = DateTime.UtcNow;
        var failed = await Assert.ThrowsAsync<RelayException>(() => RelayConnection.ConnectAsync(RelayServerData.ForHost(host), Quick));

        Assert.Equal(CloudErrorReasons.Timeout, failed.Reason);
        Assert.True(DateTime.UtcNow - started < Noticed);
    }

    [Fact]
    public async Task TheEventChannelNoticesAFrozenBackendAndCatchesUpAfterIt()
    {
        await using var backend = await QuickBackendAsync();
        await using var proxy = new FreezableProxy(backend.Host.BaseAddress);
        var host = backend.NewClient(address: proxy.Address, options: new CloudClientOptions { Sockets = Quick });
        await host.Auth.SignInAnonymouslyAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Watched", 2);
        var watcher = new LobbyWatcher();
        var states = new Recorder<LobbyEventConnectionState>();
        watcher.Callbacks.ConnectionStateChanged += states.Add;
        await host.Lobbies.SubscribeToLobbyEventsAsync(lobby.Id, watcher.Callbacks);
        var guest = await backend.SignedInClientAsync();

        proxy.Freeze();
        await states.WaitForAsync(s => s == LobbyEventConnectionState.Unsynced);
        await Eventually.WaitUntilAsync(() => backend.Host.EventChannelCount == 0, "the backend to drop the frozen channel");
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id); // while frozen
        proxy.Thaw();

        await watcher.Notices.WaitForAsync(n => n == "joined 1"); // replayed from where the channel broke off
        await states.WaitForAsync(_ => states.Items.Count(s => s == LobbyEventConnectionState.Subscribed) == 2);
    }
}
