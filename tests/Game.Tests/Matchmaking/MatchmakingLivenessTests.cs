using Cloud;
using Cloud.Server;
using Game.Tests.Matchmaking.Support;
using static Game.Tests.Matchmaking.MatchmakingLobbyTests;

namespace Game.Tests.Matchmaking;

/// <summary>
/// What each device of a running online session hears when a link goes dead without closing (a frozen process or a
/// dropped network): one disconnect callback of the network manager and one relay-disconnect event each. The other
/// player's departure comes with no reason; this device's own lost connection with its own client id and a reason.
/// </summary>
public sealed class MatchmakingLivenessTests
{
    private static readonly SocketTimings Quick = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        KeepAliveInterval = TimeSpan.FromMilliseconds(300),
        KeepAliveTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>What one device heard: its disconnect callbacks ("own: reason" or "peer N"), and the relay-disconnect events.</summary>
    private sealed class Heard
    {
        public List<string> Callbacks { get; } = new();
        public int Departures { get; set; }
    }

    private static Task<Heard> ListenAsync(GameDevice device) => device.ReadAsync(_ =>
    {
        var heard = new Heard();
        var network = device.Network;
        network.OnClientDisconnectCallback += id => heard.Callbacks.Add(id == network.LocalClientId
            ? "own: " + (network.DisconnectReason.Length > 0 ? network.DisconnectReason : "the other side ended it")
            : "peer " + id);
        device.Matchmaking.OnRelayPlayerDisconnected.AddListener(() => heard.Departures++);
        return heard;
    });

    private const string Lost = "own: " + RelayTransport.ConnectionLostError;

    public static TheoryData<string, string, int, string, int> Cases => new()
    {
        // what goes dead, the host's callback and relay-disconnect events, the guest's callback and events
        { "the guest's link", "peer 1", 1, Lost, 1 },
        { "the host's link", Lost, 1, "own: the other side ended it", 1 },
        { "the backend", Lost, 1, Lost, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_dead_link_is_the_other_players_departure_on_one_side_and_a_lost_connection_on_the_other(
        string dead, string hostCallback, int hostDepartures, string guestCallback, int guestDepartures)
    {
        await using var backend = await LoopbackBackend.StartAsync(new CloudServerOptions
        {
            KeepAliveInterval = Quick.KeepAliveInterval,
            KeepAliveTimeout = Quick.KeepAliveTimeout,
        });
        await using var hostLink = new FreezableProxy(backend.Address);
        await using var guestLink = new FreezableProxy(backend.Address);
        await using var host = await GameDevice.StartAsync("Ann", hostLink.Address, Quick);
        await using var guest = await GameDevice.StartAsync("Bob", guestLink.Address, Quick);
        var created = await HostLobbyAsync(host, new List<string>());
        await JoinAndBindAsync(guest, () => guest.Matchmaking.JoinLobbyAsync(created.Id, guest.Me));
        var waitForCode = guest.RunAsync(_ => guest.Matchmaking.AwaitRelayCodeAsync(guest.Lobby));
        await host.RunAsync(_ => host.Matchmaking.SetRelayHostDataAsync());
        await waitForCode;
        await guest.RunAsync(_ => guest.Matchmaking.SetRelayClientDataAsync());
        await host.WaitUntilAsync(_ => host.Network.ConnectedClientIds.Count == 2, "the guest on the host");
        await guest.WaitUntilAsync(_ => guest.Network.IsConnected, "the guest's connection");
        var hostHeard = await ListenAsync(host);
        var guestHeard = await ListenAsync(guest);

        if (dead != "the guest's link") hostLink.Freeze();
        if (dead != "the host's link") guestLink.Freeze();

        await host.WaitUntilAsync(_ => hostHeard.Callbacks.Count > 0, "the host's callback");
        await guest.WaitUntilAsync(_ => guestHeard.Callbacks.Count > 0, "the guest's callback");
        await Task.Delay(300); // nothing further arrives
        Assert.Equal((hostCallback, hostDepartures), await host.ReadAsync(_ => (string.Join("; ", hostHeard.Callbacks), hostHeard.Departures)));
        Assert.Equal((guestCallback, guestDepartures), await guest.ReadAsync(_ => (string.Join("; ", guestHeard.Callbacks), guestHeard.Departures)));
        hostLink.Thaw();
        guestLink.Thaw();
    }
}
