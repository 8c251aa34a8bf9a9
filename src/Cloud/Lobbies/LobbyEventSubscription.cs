namespace Cloud;

/// <summary>
/// A live subscription to one lobby's change events. It tracks the last version it delivered, so
/// after a dropped connection it resubscribes from there and loses nothing.
/// </summary>
public sealed class LobbyEventSubscription : IAsyncDisposable
{
    private readonly LobbyEventChannel _channel;

    internal LobbyEventSubscription(LobbyEventChannel channel, string lobbyId, LobbyEventCallbacks callbacks, long? fromVersion)
    {
        _channel = channel;
        LobbyId = lobbyId;
        Callbacks = callbacks;
        LastVersion = fromVersion;
    }

    public string LobbyId { get; }
    public LobbyEventCallbacks Callbacks { get; }

    /// <summary>The version of the last change delivered (or replayed from), null before the first answer.</summary>
    public long? LastVersion { get; internal set; }

    public bool IsActive { get; internal set; } = true;

    internal LobbyEventConnectionState State { get; set; } = LobbyEventConnectionState.Unsubscribed;

    /// <summary>Stops the events; nothing more is raised once this completes.</summary>
    public Task UnsubscribeAsync() => _channel.UnsubscribeAsync(this);

    public async ValueTask DisposeAsync() => await UnsubscribeAsync().ConfigureAwait(false);
}
