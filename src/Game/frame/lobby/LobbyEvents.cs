using Engine;
using Core;

namespace Data.Multiplayer;

/// <summary>The number of lobby players in state <see cref="PlayerState.Ready"/>.</summary>
public sealed class OnPlayerReadyEvent : Signal<int>;

/// <summary>A player was added to the local lobby.</summary>
public sealed class OnPlayerJoinedEvent : Signal<LocalPlayer>;

/// <summary>A player was removed from the local lobby.</summary>
public sealed class OnPlayerLeftEvent : Signal<LocalPlayer>;

/// <summary>The bound lobby's phase, raised by the lobby use case.</summary>
public sealed class OnLobbyStateChangedEvent : Signal<LobbyState>;

/// <summary>The automatic-match search joined a lobby.</summary>
public sealed class OnAutoMatchFoundEvent : Signal;

/// <summary>The browsable lobbies were replaced; the argument is the new map from lobby id to lobby.</summary>
public sealed class OnLobbyListChangedEvent : Signal<Dictionary<string, LocalLobby>>;
