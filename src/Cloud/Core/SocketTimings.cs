namespace Cloud;

/// <summary>
/// The timings of the client's long-lived sockets (the relay and the lobby event channel): how long opening one may
/// take, and their keep-alive. A socket that has received nothing for <see cref="KeepAliveInterval"/> pings the
/// backend; a ping left unanswered for <see cref="KeepAliveTimeout"/> ends the socket. A frozen or vanished backend is
/// thus noticed within <see cref="LongestUnnoticed"/>: 11 seconds at most by default.
/// </summary>
public sealed record SocketTimings
{
    public static SocketTimings Default { get; } = new();

    /// <summary>The longest a socket may take to open and, for the relay, to bind its allocation.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Quiet time before a ping. Short, so that the ping's patience (<see cref="KeepAliveTimeout"/>) can stay long
    /// for a slow link while a frozen backend is still noticed within 12 seconds.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>The longest a frozen or vanished backend goes unnoticed with these timings; see <see cref="LongestUnnoticedWith"/>.</summary>
    public TimeSpan LongestUnnoticed => LongestUnnoticedWith(KeepAliveInterval, KeepAliveTimeout);

    /// <summary>
    /// The longest a frozen peer goes unnoticed by a .NET WebSocket keeping alive with <paramref name="interval"/> and
    /// <paramref name="timeout"/>, the backend's sockets as well as the client's. The socket checks its keep-alive on a
    /// heartbeat of a quarter of the shorter of the two: it pings at the first heartbeat after <paramref name="interval"/>
    /// without a received byte, and gives up at the first heartbeat after <paramref name="timeout"/> without the answer,
    /// so each step may take one heartbeat longer than its own time.
    /// </summary>
    public static TimeSpan LongestUnnoticedWith(TimeSpan interval, TimeSpan timeout)
    {
        var heartbeat = (interval < timeout ? interval : timeout) / 4;
        return interval + timeout + 2 * heartbeat;
    }

    internal void ApplyTo(System.Net.WebSockets.ClientWebSocketOptions options)
    {
        options.KeepAliveInterval = KeepAliveInterval;
        options.KeepAliveTimeout = KeepAliveTimeout;
    }
}
