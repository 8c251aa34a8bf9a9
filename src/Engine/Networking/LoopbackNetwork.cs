/*
 * Passes transport events between one server transport and its clients through in-memory inboxes,
 * with no sockets involved. A transport calls Listen or Join on the network, and Deliver, Drop and
 * Leave then turn its actions into events in the other side's Inbox, which that side empties with
 * TryPoll. The server slot, the client table and the id counter are read and changed under one
 * lock, so transports on different threads see joins, messages and departures in one order.
 */
using System.Collections.Concurrent;

namespace Engine.Networking;

/// <summary>
/// An in-memory network for tests: one server transport and any number of client transports,
/// possibly on different threads, each message delivered whole, reliably and in order.
/// </summary>
public sealed class LoopbackNetwork
{
    private readonly object _gate = new();
    private LoopbackTransport? _server;
    private readonly Dictionary<ulong, LoopbackTransport> _clients = new();
    private ulong _nextClientId;

    /// <summary>
    /// Clients may join before there is a server: they wait in the table and are connected here. A
    /// second call while a server is set returns false and changes nothing.
    /// </summary>
    internal bool Listen(LoopbackTransport server)
    {
        lock (_gate)
        {
            if (_server is not null) return false;
            _server = server;
            foreach (var (id, client) in _clients) Connect(id, client);
            return true;
        }
    }

    internal void Join(LoopbackTransport client)
    {
        lock (_gate)
        {
            // Incremented before use, so the first client gets id 1 and 0 stays reserved for
            // NetworkManager.ServerClientId.
            var id = ++_nextClientId;
            client.AssignedId = id;
            _clients[id] = client;
            if (_server is not null) Connect(id, client);
        }
    }

    /// <summary>
    /// Runs with the gate held and a server set. Each side is told of the other: the server gets
    /// the client's id, the client gets the server's.
    /// </summary>
    private void Connect(ulong id, LoopbackTransport client)
    {
        _server!.Inbox.Enqueue(new TransportEvent(TransportEventKind.Connected, id));
        client.Inbox.Enqueue(new TransportEvent(TransportEventKind.Connected, NetworkManager.ServerClientId));
    }

    /// <summary>
    /// A client's message goes to the server whatever target it names, stamped with the id Join
    /// assigned. A server's message to an id no longer in the table is dropped silently.
    /// </summary>
    internal void Deliver(LoopbackTransport from, ulong to, byte[] payload)
    {
        lock (_gate)
        {
            if (from == _server)
            {
                if (_clients.TryGetValue(to, out var client)) client.Inbox.Enqueue(new TransportEvent(TransportEventKind.Data, NetworkManager.ServerClientId, payload));
            }
            else if (_server is not null && from.AssignedId is { } id && _clients.ContainsKey(id))
            {
                _server.Inbox.Enqueue(new TransportEvent(TransportEventKind.Data, id, payload));
            }
        }
    }

    internal void Drop(ulong clientId, bool tellClient)
    {
        lock (_gate)
        {
            // Removing first makes a repeated drop of the same id a no-op, so neither side hears
            // of it twice.
            if (!_clients.Remove(clientId, out var client)) return;
            if (tellClient) client.Inbox.Enqueue(new TransportEvent(TransportEventKind.Disconnected, NetworkManager.ServerClientId));
            _server?.Inbox.Enqueue(new TransportEvent(TransportEventKind.Disconnected, clientId));
        }
    }

    internal void Leave(LoopbackTransport transport)
    {
        lock (_gate)
        {
            if (transport == _server)
            {
                _server = null;
                foreach (var client in _clients.Values)
                    client.Inbox.Enqueue(new TransportEvent(TransportEventKind.Disconnected, NetworkManager.ServerClientId));
                // The clients' entries go with the server, so a later Listen does not connect
                // them; they have to join again.
                _clients.Clear();
            }
            else if (transport.AssignedId is { } id && _clients.Remove(id))
            {
                _server?.Inbox.Enqueue(new TransportEvent(TransportEventKind.Disconnected, id));
            }
        }
    }
}

/// <summary>A transport on a <see cref="LoopbackNetwork"/>; put it on the network manager's object.</summary>
public sealed class LoopbackTransport : Component, INetworkTransport
{
    internal readonly ConcurrentQueue<TransportEvent> Inbox = new();
    internal ulong? AssignedId;

    public LoopbackNetwork? Network { get; set; }

    public bool StartServer() => Network?.Listen(this) ?? false;

    public bool StartClient()
    {
        if (Network is null) return false;
        Network.Join(this);
        return true;
    }

    public void Send(ulong clientId, ReadOnlySpan<byte> payload) => Network?.Deliver(this, clientId, payload.ToArray());

    public bool TryPoll(out TransportEvent transportEvent) => Inbox.TryDequeue(out transportEvent);

    public void DisconnectRemoteClient(ulong clientId) => Network?.Drop(clientId, tellClient: true);

    /// <summary>
    /// Leave needs AssignedId to find the client's entry, so the id is cleared last. The inbox is
    /// emptied after leaving, which discards events that arrived but were never polled.
    /// </summary>
    public void Shutdown()
    {
        Network?.Leave(this);
        Inbox.Clear();
        AssignedId = null;
    }
}
