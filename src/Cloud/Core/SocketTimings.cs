namespace Cloud;

/// <summary>
/// The timings of the client's long-lived sockets (the relay and the lobby event channel): how long opening one may
/// take, and their keep-alive. Every <see cref="KeepAliveInterval"/> the socket pings the backend; a ping left
/// unanswered for <see cref="KeepAliveTimeout"/> ends the socket, so a frozen or vanished backend is noticed within
/// the sum of the two (12 seconds by default).
/// </summary>
public sealed record SocketTimings
{
    public static SocketTimings Default { get; } = new();

    /// <summary>The longest a socket may take to open and, for the relay, to bind its allocation.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(4);

    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(8);

    internal void ApplyTo(System.Net.WebSockets.ClientWebSocketOptions options)
    {
        options.KeepAliveInterval = KeepAliveInterval;
        options.KeepAliveTimeout = KeepAliveTimeout;
    }
}
