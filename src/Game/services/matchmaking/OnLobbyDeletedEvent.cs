using Engine;

namespace Services.Matchmaking;

/// <summary>The bound lobby was deleted at the lobby service (its host left it empty or went silent); the argument is its id.</summary>
public sealed class OnLobbyDeletedEvent : Signal<string>;
