using System.Net;
using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using R3;
using Tavrin;

namespace Services.Matchmaking;

/// <summary>
/// The relay half: the host allocates a relay and publishes its join code in the lobby data; the joining device
/// waits for that code, joins the relay and starts its network client. The relay is the backend itself: its socket
/// proves it as the client's calls do (see <see cref="CloudClientOptions.BackendSecret"/>) before it hands over the key.
/// </summary>
public sealed partial class MatchMakingService
{
    /// <summary>A match has two players: the host's relay admits exactly one opponent.</summary>
    public const int OpponentsPerMatch = 1;

    /// <summary>The relay network our relay transport speaks (WebSocket frames over TCP).</summary>
    public const RelayNetwork TransportNetwork = RelayNetwork.Tcp;

    private NetworkManager? _serverStartedManager;

    /// <summary>
    /// Makes this device the host: allocates a relay, starts the network host on it and publishes the join code in
    /// the lobby data. The code goes out once the host listens, and the publication is awaited, so it reaches the lobby
    /// service before any later data of this device and a failed one fails the set-up.
    /// </summary>
    public async Task SetRelayHostDataAsync()
    {
        AppContextData.Instance.ClientType.OnNext(ClientType.Server);
        var network = CurrentNetworkManager();
        var transport = RelayTransportOf(network);
        var allocation = await Client.Relay.CreateAllocationAsync(OpponentsPerMatch, region: null);
        var joinCode = await Client.Relay.GetJoinCodeAsync(allocation.AllocationId);

        var endpoint = GetEndpointForAllocation(allocation.ServerEndpoints, allocation.RelayServer.IpV4, allocation.RelayServer.Port, out var isSecure);
        transport.SetHostRelayData(AddressFromEndpoint(endpoint), PortOf(endpoint), allocation.AllocationIdBytes, allocation.Key,
            allocation.ConnectionData, isSecure);
        transport.BackendSecret = Client.Options.BackendSecret;
        _serverStartedManager = network;
        network.OnServerStarted += OnServerStarted;
        if (!network.StartHost())
        {
            OnServerStarted();
            throw new InvalidOperationException("The network host could not start on the relay.");
        }
        await PublishRelayCodeAsync(joinCode);
    }

    /// <summary>
    /// Makes this device a client of the relay whose join code the local lobby holds, starts the network client and
    /// waits until the host has accepted it. A client that cannot start, is refused or loses the connection fails; so
    /// does one still waiting after <see cref="RelayWaitTimeout"/>. A cancellation or a leave ends the wait. The client
    /// is shut down whenever the operation does not succeed.
    /// </summary>
    public async Task SetRelayClientDataAsync(CancellationToken cancellationToken = default)
    {
        AppContextData.Instance.ClientType.OnNext(ClientType.Client);
        var network = CurrentNetworkManager();
        var transport = RelayTransportOf(network);
        var joinCode = LobbyContextData.Instance.LocalLobby.Value.RelayCode.Value;
        var joined = await Client.Relay.JoinAllocationAsync(joinCode ?? "");

        var endpoint = GetEndpointForAllocation(joined.ServerEndpoints, joined.RelayServer.IpV4, joined.RelayServer.Port, out var isSecure);
        var hostConnectionData = joined.HostConnectionData
            ?? throw new RelayException(CloudErrorReasons.InvalidRequest, "The joined allocation carries no host connection data.");
        transport.SetClientRelayData(AddressFromEndpoint(endpoint), PortOf(endpoint), joined.AllocationIdBytes, joined.Key, joined.ConnectionData,
            hostConnectionData, isSecure);
        transport.BackendSecret = Client.Options.BackendSecret;
        if (!network.StartClient()) throw new InvalidOperationException("The network client could not start on the relay.");

        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnConnected(ulong _)
        {
            if (network.IsConnected) connected.TrySetResult();
        }
        void OnDisconnected(ulong _) =>
            connected.TrySetException(new InvalidOperationException("The host refused or dropped this device's connection through the relay."));
        network.OnClientConnectedCallback += OnConnected;
        network.OnClientDisconnectCallback += OnDisconnected;
        try
        {
            if (network.IsConnected) connected.TrySetResult();
            await WaitBoundedAsync(connected.Task, cancellationToken, "The host did not accept the connection through the relay");
        }
        catch
        {
            network.Shutdown();
            throw;
        }
        finally
        {
            network.OnClientConnectedCallback -= OnConnected;
            network.OnClientDisconnectCallback -= OnDisconnected;
        }
    }

    /// <summary>
    /// Completes once the lobby holds a join code: at once when it holds one already, else when the lobby binding
    /// writes one. The wait ends with a cancellation when <paramref name="cancellationToken"/> is cancelled or this
    /// device leaves its lobby, and fails after <see cref="RelayWaitTimeout"/> of game time.
    /// </summary>
    public async Task AwaitRelayCodeAsync(LocalLobby lobby, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        if (!string.IsNullOrEmpty(lobby.RelayCode.Value)) return;
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = lobby.RelayCode.Subscribe(code => // OnRelayCodeChanged
        {
            if (!string.IsNullOrEmpty(code)) arrived.TrySetResult();
        });
        await WaitBoundedAsync(arrived.Task, cancellationToken, "The host published no relay join code");
    }

    /// <summary>
    /// Waits for a relay step under the three bounds every relay wait has: the caller's token, a leave of the lobby,
    /// and <see cref="RelayWaitTimeout"/> of game time, which fails with a <see cref="TimeoutException"/>.
    /// </summary>
    private async Task WaitBoundedAsync(Task step, CancellationToken cancellationToken, string lateMessage)
    {
        using var limit = new CancellationTokenSource(RelayWaitTimeout, _clock);
        using var bounds = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _lobbyWaits.Token, limit.Token);
        try
        {
            await step.WaitAsync(bounds.Token);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"{lateMessage} within {RelayWaitTimeout.TotalSeconds:0.#} seconds.");
        }
    }

    /// <summary>
    /// The first secure endpoint of the relay transport's network wins, with the secure flag set; without one, the
    /// relay server's plain address, not secure. The relay is where this device reached the backend: an IPv4 or an
    /// IPv6 address (an <see cref="IPEndPoint"/>) or a host name (a <see cref="DnsEndPoint"/>); anything else fails
    /// with a format error.
    /// </summary>
    public static EndPoint GetEndpointForAllocation(List<RelayServerEndpoint> endpoints, string ip, int port, out bool isSecure)
    {
        foreach (var endpoint in endpoints ?? [])
        {
            if (!endpoint.Secure || endpoint.Network != TransportNetwork) continue;
            isSecure = true;
            return ParseEndpoint(endpoint.Host, endpoint.Port);
        }
        isSecure = false;
        return ParseEndpoint(ip, port);
    }

    /// <summary>The endpoint's address text without the port (an IPv6 address without brackets), as the transport takes it.</summary>
    public static string AddressFromEndpoint(EndPoint endpoint) => endpoint switch
    {
        IPEndPoint ip => ip.Address.ToString(),
        DnsEndPoint dns => dns.Host,
        _ => throw new ArgumentException($"{endpoint} is no relay address.", nameof(endpoint)),
    };

    /// <summary>The port of an endpoint from <see cref="GetEndpointForAllocation"/>.</summary>
    public static int PortOf(EndPoint endpoint) => endpoint switch
    {
        IPEndPoint ip => ip.Port,
        DnsEndPoint dns => dns.Port,
        _ => throw new ArgumentException($"{endpoint} is no relay address.", nameof(endpoint)),
    };

    public void OnServerStarted()
    {
        _serverStartedManager?.OnServerStarted -= OnServerStarted;
        _serverStartedManager = null;
    }

    public void OnRelayPlayerConnectedCallback(ulong id) => Log.Info(string.Format("on player connected w/ ID: {0}", id));

    /// <summary>
    /// Logs the departure with the current lobby's player count (0 when no lobby is remembered) and raises
    /// <see cref="OnRelayPlayerDisconnected"/>. When it is this device's own connection that was lost (the network
    /// manager's <see cref="NetworkManager.DisconnectReason"/> is set), a warning says so first; listeners tell the
    /// two apart by that reason.
    /// </summary>
    public void OnRelayPlayerDisconnectedCallback(ulong id)
    {
        Log.Info(string.Format("on player disconnected w/ ID: {0} and count: {1}", id, _currentLobby?.Players.Count ?? 0));
        if (_callbacksManager is { DisconnectReason.Length: > 0 } manager && id == manager.LocalClientId)
            Log.Warning("this device lost its relay connection: " + manager.DisconnectReason);
        OnRelayPlayerDisconnected.Invoke();
    }

    private async Task PublishRelayCodeAsync(string code)
    {
        var lobby = LobbyContextData.Instance.LocalLobby.Value;
        lobby.RelayCode.Value = code;
        await UpdateLobbyDataAsync(LobbyDataConverters.LocalToRemoteLobbyData(lobby));
    }

    private static NetworkManager CurrentNetworkManager() =>
        NetworkManager.CurrentFor(World.Current) ?? throw new InvalidOperationException("No network manager is set up in this world.");

    private static RelayTransport RelayTransportOf(NetworkManager network) =>
        network.Transport as RelayTransport ?? network.Object.GetComponent<RelayTransport>()
        ?? throw new InvalidOperationException("The network manager has no relay transport.");

    private static EndPoint ParseEndpoint(string? host, int port)
    {
        var text = host?.Trim('[', ']') ?? "";
        if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
            throw new FormatException($"{port} is not a port of the relay.");
        if (IPAddress.TryParse(text, out var address)) return new IPEndPoint(address, port);
        return Uri.CheckHostName(text) == UriHostNameType.Dns
            ? new DnsEndPoint(text, port)
            : throw new FormatException($"{LobbyDataText.Quote(host)} is not an address of the relay.");
    }
}
