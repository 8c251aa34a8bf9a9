using Core;
using Data.Multiplayer;
using R3;

namespace Data;

/// <summary>The lobby context: the local lobby, the local player and the browsable lobby list, each created once and reused.</summary>
public sealed class LobbyContextData : SingletonComponent<LobbyContextData>
{
    public readonly ReactiveProperty<LocalLobby> LocalLobby = new(new LocalLobby());
    public readonly ReactiveProperty<LocalPlayer> LocalPlayer =
        new(new LocalPlayer("", 0, isHost: true, elo: 1200.0, isAnonymous: true, displayName: "", PlayerState.None));
    public readonly ReactiveProperty<LocalLobbyList> LocalLobbyList = new(new LocalLobbyList());

    /// <summary>The first player of the local lobby whose id differs from the local player's, or none.</summary>
    public LocalPlayer? OtherPlayer =>
        LocalLobby.Value.LocalPlayers.FirstOrDefault(p => !string.Equals(p.ID.Value, LocalPlayer.Value.ID.Value, StringComparison.Ordinal));
}
