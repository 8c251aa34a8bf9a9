using Engine;
using Core;

namespace Services.Matchmaking;

/// <summary>A network client left the match's relay session.</summary>
public sealed class OnRelayPlayerDisconnectedEvent : Signal;
