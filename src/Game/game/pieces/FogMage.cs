using Tavrin;

/// <summary>
/// Covers a 3 by 3 block with fog, or lifts it, around a square within three steps. Placing and lifting the cloud is
/// not built yet: the base object ability applies.
/// </summary>
public class FogMage : Piece
{
    protected List<Vector2Int> _affectedLocations = [];

    /// <summary>The squares the latest ability use changed.</summary>
    public List<Vector2Int> AffectedLocations => _affectedLocations;

    public override void SetPieceAttributes() =>
        MageSetup.Apply(this, 20, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1), Vector2Int.Zero], 3, abilityCanAttack: true);

    /// <summary>
    /// Every square within three steps, its own included, with the squares of the 3 by 3 block around it as depth-one
    /// children. The child search runs its tree directly, without fire or portals.
    /// </summary>
    public override void CreateAbilitySearchBehavior()
    {
        var cloud = MageSetup.AbilitySearch(this, s => s.BuildFogParentSearchTreeCondition(), 3);
        var block = MageSetup.AbilitySearch(this, s => s.BuildFogChildSearchTreeCondition(), 1);
        block.mainSearchFunctionComponents[SearchBehavior.SearchConditionComponent] = () => block.searchTreeCondition.RunSearchConditionFunction();
        cloud.childSearchBehavior = block;
        abilitySearchBehaviors.Add(cloud);
    }
}
