namespace Entities.Others;

/// <summary>The kind of ability effect lying on a square.</summary>
public enum AbilityEntity
{
    Fire = 0,
    Portal = 1,
    Fog = 2,
}
