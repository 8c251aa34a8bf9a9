namespace Cloud;

/// <summary>Settings of a <see cref="CloudClient"/>. The defaults suit play; tests shorten them and put in a fake clock.</summary>
public sealed record CloudClientOptions
{
    public static CloudClientOptions Default { get; } = new();

    /// <summary>How long one call may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Opening and keep-alive of the lobby event channel.</summary>
    public SocketTimings Sockets { get; init; } = SocketTimings.Default;

    /// <summary>The clock on which the access token is renewed before it expires.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Run when nothing accepts a connection to the backend (the instance that hosted it on this machine quit, say):
    /// the App looks for the backend again and hosts it itself when none answers. A call whose connection was refused
    /// is sent once more when it completes; the lobby event channel reopens after it. It must never fail. None by default.
    /// </summary>
    public Func<Task>? BackendLost { get; init; }
}
