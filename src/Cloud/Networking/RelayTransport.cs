using Engine;
using Engine.Networking;

namespace Cloud;

/// <summary>
/// The networking transport over the game backend's relay. Put it on the network manager's
/// object, give it the host's or the client's relay data, then start the host or the client:
/// the connection is made in the background and reported through the manager's callbacks.
/// Client ids are the relay's peer ids (the host is 0). A peer the relay reports gone is a
/// disconnect; the relay socket itself ending (the backend gone or frozen past the keep-alive)
/// is a failure, <see cref="ConnectionLostError"/>, on the host and the client alike.
/// </summary>
public sealed class RelayTransport : Component, INetworkTransport
{
    private readonly object _gate = new();
    private readonly Queue<TransportEvent> _startEvents = new();
    private RelayServerData? _data;
    private volatile RelayConnection? _connection;
    private volatile CancellationTokenSource? _connecting;

    /// <summary>The failure a transport reports when its relay socket ends under it.</summary>
    public const string ConnectionLostError = "the connection to the relay was lost";

    /// <summary>How long connecting may take, and the keep-alive of the relay socket.</summary>
    public SocketTimings Timings { get; set; } = SocketTimings.Default;

    /// <summary>
    /// The secret of the player's backend on this machine, which is the relay too (see
    /// <see cref="CloudClientOptions.BackendSecret"/>): the relay socket sends the allocation's key only to a relay that
    /// proves it holds it. None for a relay on another machine.
    /// </summary>
    public Func<byte[]>? BackendSecret { get; set; }

    /// <summary>The relay data of the last Set call (never shows the key).</summary>
    public RelayServerData? RelayData => _data;

    public void SetHostRelayData(string address, int port, byte[] allocationIdBytes, byte[] key, byte[] connectionData, bool isSecure = false) =>
        _data = new RelayServerData(address, port, allocationIdBytes, key, connectionData, null, isSecure);

    public void SetClientRelayData(string address, int port, byte[] allocationIdBytes, byte[] key, byte[] connectionData,
        byte[] hostConnectionData, bool isSecure = false) =>
        _data = new RelayServerData(address, port, allocationIdBytes, key, connectionData, hostConnectionData, isSecure);

    public void SetRelayServerData(RelayServerData data) => _data = data;

    public bool StartServer() => Begin(host: true);

    public bool StartClient() => Begin(host: false);

    public void Send(ulong clientId, ReadOnlySpan<byte> payload)
    {
        var connection = _connection;
        if (connection is null || clientId > uint.MaxValue) return;
        connection.Send((uint)clientId, payload);
    }

    public bool TryPoll(out TransportEvent transportEvent)
    {
        lock (_gate)
        {
            if (_startEvents.TryDequeue(out transportEvent)) return true;
        }
        var connection = _connection;
        if (connection is null || !connection.TryReceive(out var e))
        {
            transportEvent = default;
            return false;
        }
        transportEvent = e.Kind switch
        {
            RelayEventKind.Connected => new TransportEvent(TransportEventKind.Connected, e.PeerId),
            RelayEventKind.Disconnected => new TransportEvent(TransportEventKind.Disconnected, e.PeerId),
            RelayEventKind.Data => new TransportEvent(TransportEventKind.Data, e.PeerId, e.Payload),
            _ => new TransportEvent(TransportEventKind.Failed, NetworkManager.ServerClientId, Error: ConnectionLostError),
        };
        if (e.Kind == RelayEventKind.Closed) _connection = null;
        return true;
    }

    public void DisconnectRemoteClient(ulong clientId)
    {
        if (clientId <= uint.MaxValue) _connection?.DisconnectPeer((uint)clientId);
    }

    public void Shutdown()
    {
        _connecting?.Cancel();
        _connecting = null;
        var connection = _connection;
        _connection = null;
        lock (_gate) _startEvents.Clear();
        if (connection is not null) _ = connection.CloseAsync();
    }

    protected override void OnDestroy() => Shutdown();

    private bool Begin(bool host)
    {
        var data = _data;
        if (data is null || data.IsHost != host || _connection is not null || _connecting is not null) return false;
        var connecting = new CancellationTokenSource();
        _connecting = connecting;
        _ = ConnectAsync(data, Timings, BackendSecret, connecting);
        return true;
    }

    private async Task ConnectAsync(RelayServerData data, SocketTimings timings, Func<byte[]>? backendSecret, CancellationTokenSource connecting)
    {
        try
        {
            var connection = await RelayConnection.ConnectAsync(data, timings, backendSecret, connecting.Token).ConfigureAwait(false);
            if (connecting.IsCancellationRequested)
            {
                await connection.CloseAsync().ConfigureAwait(false);
                return;
            }
            _connection = connection;
        }
        catch (Exception e) when (e is CloudException or OperationCanceledException)
        {
            if (connecting.IsCancellationRequested) return;
            lock (_gate) _startEvents.Enqueue(new TransportEvent(TransportEventKind.Failed, NetworkManager.ServerClientId, Error: e.Message));
        }
        finally
        {
            if (_connecting == connecting) _connecting = null;
        }
    }
}
