namespace Tavrin;

/// <summary>Positions of the flags among an action unit's qualifiers.</summary>
public enum AbilityQualifiers
{
    /// <summary>Set when an ability destroys its object instead of creating one.</summary>
    DestroyObject = 0,
}
