using Engine;

namespace Board;

/// <summary>A gold mine under a square's gold anchor: pays its holder <see cref="income"/> at each upkeep.</summary>
public sealed class GoldMine : AbilityObject
{
    public int income;

    protected override void Wake() => boardManager = BoardManager.Find(World);
}
