using Engine;

namespace Tavrin;

/// <summary>An action was refused; the payload is the text the player is shown.</summary>
public sealed class InvalidMoveEvent : Signal<string>
{
}
