namespace Cloud.Tests;

/// <summary>A lobby subscription that records every change set, kick and connection state.</summary>
public sealed class LobbyWatcher
{
    public LobbyEventCallbacks Callbacks { get; } = new();
    public Recorder<LobbyChangeSet> Changes { get; } = new();
    public Recorder<string> Notices { get; } = new();

    public LobbyWatcher()
    {
        Callbacks.LobbyChanged += Changes.Add;
        Callbacks.LobbyDeleted += () => Notices.Add("deleted");
        Callbacks.KickedFromLobby += () => Notices.Add("kicked");
        Callbacks.PlayersLeft += left => Notices.Add("left " + string.Join(",", left));
        Callbacks.PlayersJoined += joined => Notices.Add("joined " + string.Join(",", joined.Select(j => j.Index)));
    }

    public static async Task<LobbyWatcher> SubscribeAsync(CloudClient client, string lobbyId)
    {
        var watcher = new LobbyWatcher();
        await client.Lobbies.SubscribeToLobbyEventsAsync(lobbyId, watcher.Callbacks);
        return watcher;
    }
}
