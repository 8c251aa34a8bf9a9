namespace Entities.Others;

/// <summary>The status of one piece: burning, frozen for a number of turns, hidden in fog.</summary>
public sealed class StatusEffectsEntity
{
    public bool OnFire { get; set; }
    public int FrozenCount { get; set; }
    public bool IsHidden { get; set; }
}
