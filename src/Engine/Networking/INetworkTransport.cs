namespace Engine.Networking;

public enum TransportEventKind
{
    /// <summary>A peer connected: on a server, a client; on a client, the server.</summary>
    Connected,
    /// <summary>A peer went away (on a client, the server: the session is over).</summary>
    Disconnected,
    /// <summary>A message from a peer.</summary>
    Data,
    /// <summary>The transport could not start or broke down; <see cref="TransportEvent.Error"/> says why.</summary>
    Failed,
}

/// <summary>One event a transport hands the network manager. Client ids come from the connection, never from a payload.</summary>
public readonly record struct TransportEvent(TransportEventKind Kind, ulong ClientId, byte[]? Payload = null, string? Error = null);

/// <summary>
/// A reliable, ordered message channel per connection. A server sends to client ids; a client
/// sends to <see cref="NetworkManager.ServerClientId"/>. Events are polled on the world's thread.
/// </summary>
public interface INetworkTransport
{
    /// <summary>Starts listening for clients; false when the transport lacks what it needs to.</summary>
    bool StartServer();

    /// <summary>Starts connecting to a server; false when the transport lacks what it needs to.</summary>
    bool StartClient();

    void Send(ulong clientId, ReadOnlySpan<byte> payload);

    bool TryPoll(out TransportEvent transportEvent);

    /// <summary>The server drops one client.</summary>
    void DisconnectRemoteClient(ulong clientId);

    /// <summary>Ends every connection after sending what is queued; raises no events.</summary>
    void Shutdown();
}
