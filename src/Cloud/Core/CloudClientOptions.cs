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

    /// <summary>
    /// The secret a backend on this machine must prove it holds (see <see cref="Cloud.BackendSecret"/>) before this client
    /// sends it anything: each new connection asks for the proof first, and one without it fails as a backend that does
    /// not answer, with a message saying why. None by default: a backend on another machine shares no secret with
    /// the game, and its calls go out unproven.
    /// </summary>
    public Func<byte[]>? BackendSecret { get; init; }
}
