using Engine;

namespace Gameplay;

/// <summary>A component of the game scene with no behaviour of its own.</summary>
public sealed class AbilityManager : Component
{
}
