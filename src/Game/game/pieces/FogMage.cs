using Board;
using Engine;
using Tavrin;

/// <summary>
/// Covers a 3 by 3 block with fog, or lifts it, around a square within three steps (its own square included). A
/// piece in fog is hidden from the other team.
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
    public override void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(KeptSearch(new SearchRecipe(BuildCloudSearch, abilityVectors, 3)));

    private static SearchBehavior BuildCloudSearch(Piece mage, SearchRecipe recipe)
    {
        var cloud = new SearchBehavior(mage, recipe.Steps, recipe.Distance, false, 0);
        cloud.BuildFogParentSearchTreeCondition();
        cloud.BuildDefaultFullSearch();
        var block = new SearchBehavior(mage, recipe.Steps, 1, false, 0);
        block.BuildFogChildSearchTreeCondition();
        block.BuildDefaultFullSearch();
        block.mainSearchFunctionComponents[SearchBehavior.SearchConditionComponent] = () => block.searchTreeCondition.RunSearchConditionFunction();
        cloud.childSearchBehavior = block;
        return cloud;
    }

    /// <summary>The clicked square, then every square of its block in child order (so the clicked square comes twice).</summary>
    public override Vector2Int[] CheckUseAbility(Vector2Int location)
    {
        var children = optionSquares.TryGetValue(location, out var option) ? option.Children : [];
        Log.Info("children count " + children.Count);
        return [location, .. children.Select(c => c.coords)];
    }

    /// <summary>
    /// Lays fog on each listed square that has none (hiding its occupant), or lifts it from each that has (showing
    /// it). One ability action is counted when at least one square changed.
    /// </summary>
    public override void UseAbility(Vector2Int[] locations)
    {
        _affectedLocations.Clear();
        if (_player is null || !_player.CanMakeAbilityAction(1) || locations.Length == 0) return;
        if (abilityTemplate is null || _boardManager is null)
        {
            Log.Error($"{Name} has no fog to lay");
            return;
        }
        foreach (var location in locations)
        {
            if (_boardManager.Squares.Get(location) is not { } square) continue;
            var fog = square.RootFog.Find(abilityTemplate.Name);
            if (abilityDestroy)
            {
                if (fog is null) continue;
                square.Occupant?.statusEffects.SetHidden(false);
                World.Destroy(fog.Object);
            }
            else
            {
                if (fog is not null) continue;
                LayFog(square);
            }
            _affectedLocations.Add(location);
        }
        if (_affectedLocations.Count > 0) _player.IncrementAction(ActionType.Ability, pieceType, 1);
    }

    private void LayFog(Square square)
    {
        var placed = World.Instantiate(abilityTemplate!, square.RootFog);
        placed.Name = abilityTemplate!.Name;
        placed.GetComponent<AbilityObject>()?.Initialize();
        if (square.Occupant is not { } occupant) return;
        occupant.statusEffects.SetHidden(true);
        occupant.PlaceUnder(square.RootPiece);
    }
}
