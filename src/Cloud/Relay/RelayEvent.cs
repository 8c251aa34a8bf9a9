namespace Cloud;

public enum RelayEventKind
{
    /// <summary>A peer can now be sent to: a client, to the host; the host, to a client.</summary>
    Connected,
    /// <summary>A peer went away.</summary>
    Disconnected,
    /// <summary>A frame from a peer.</summary>
    Data,
    /// <summary>The relay socket itself ended; nothing follows.</summary>
    Closed,
}

/// <summary>One event of a relay connection. <see cref="PeerId"/> is 0 for the host, 1, 2, ... for clients.</summary>
public readonly record struct RelayEvent(RelayEventKind Kind, uint PeerId, byte[]? Payload = null);
