namespace Cloud;

/// <summary>The state of a lobby subscription's event channel.</summary>
public enum LobbyEventConnectionState { Unsubscribed, Subscribing, Subscribed, Unsynced, Error }

/// <summary>
/// The handlers of one lobby subscription, raised on the game's main thread. For each change
/// event they are raised in this order: data added, changed, removed; players left; players
/// joined; player data changed, added, removed; then <see cref="LobbyChanged"/> with the whole
/// change. A deletion raises <see cref="LobbyDeleted"/> alone.
/// </summary>
public sealed class LobbyEventCallbacks
{
    public event Action<LobbyChangeSet>? LobbyChanged;
    public event Action<IReadOnlyDictionary<string, LobbyDataChange>>? DataAdded;
    public event Action<IReadOnlyDictionary<string, LobbyDataChange>>? DataChanged;
    public event Action<IReadOnlyDictionary<string, LobbyDataChange>>? DataRemoved;
    public event Action<IReadOnlyList<JoinedMember>>? PlayersJoined;
    public event Action<IReadOnlyList<int>>? PlayersLeft;
    public event Action<IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>>>? PlayerDataChanged;
    public event Action<IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>>>? PlayerDataAdded;
    public event Action<IReadOnlyDictionary<int, IReadOnlyDictionary<string, MemberDataChange>>>? PlayerDataRemoved;
    public event Action? LobbyDeleted;
    public event Action? KickedFromLobby;
    public event Action<LobbyEventConnectionState>? ConnectionStateChanged;

    /// <summary>Raises the handlers of one change, in the documented order. Runs on the main thread.</summary>
    internal void Raise(LobbyChangeSet change)
    {
        if (change.Deleted)
        {
            LobbyDeleted?.Invoke();
            return;
        }
        RaiseIfAny(DataAdded, change.DataOf(DataChangeKind.Added));
        RaiseIfAny(DataChanged, change.DataOf(DataChangeKind.Changed));
        RaiseIfAny(DataRemoved, change.DataOf(DataChangeKind.Removed));
        if (change.PlayersLeft is { Count: > 0 } left) PlayersLeft?.Invoke(left);
        if (change.PlayersJoined is { Count: > 0 } joined) PlayersJoined?.Invoke(joined);
        RaiseIfAny(PlayerDataChanged, change.PlayerDataOf(DataChangeKind.Changed));
        RaiseIfAny(PlayerDataAdded, change.PlayerDataOf(DataChangeKind.Added));
        RaiseIfAny(PlayerDataRemoved, change.PlayerDataOf(DataChangeKind.Removed));
        LobbyChanged?.Invoke(change);
    }

    internal void RaiseKicked() => KickedFromLobby?.Invoke();

    internal void RaiseDeleted() => LobbyDeleted?.Invoke();

    internal void RaiseState(LobbyEventConnectionState state) => ConnectionStateChanged?.Invoke(state);

    private static void RaiseIfAny<TKey, TValue>(Action<IReadOnlyDictionary<TKey, TValue>>? handler, IReadOnlyDictionary<TKey, TValue> entries)
    {
        if (entries.Count > 0) handler?.Invoke(entries);
    }
}
