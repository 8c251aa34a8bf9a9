using Engine;

namespace Tavrin;

/// <summary>An action was carried out; the payload is the board squares it touched.</summary>
public sealed class ActionManifestedEvent : Signal<Vector2Int[]>
{
}
