using Tavrin;

/// <summary>
/// What the six mages share: each moves up to three squares in the eight directions onto empty squares, never
/// captures, and opens its ability with a double click; their ability searches run over the ability steps.
/// </summary>
internal static class MageSetup
{
    public static void Apply(Piece mage, int cost, List<Vector2Int> moves, List<Vector2Int> abilitySteps, int abilityDistance, bool abilityCanAttack)
    {
        mage.pieceType = PieceType.Mage;
        mage.canAttackMove = false;
        mage.maxDistance = 3;
        mage.hasAbility = true;
        mage.goldCost = cost;
        mage.movementVectors = moves;
        mage.abilityVectors = abilitySteps;
        mage.abilityMaxDistance = abilityDistance;
        mage.abilityCanAttackMove = abilityCanAttack;
    }

    public static List<Vector2Int> P(int x, int y) => Helpers.PermutateVector(new Vector2Int(x, y));

    /// <summary>
    /// One search over the mage's ability steps with the tree <paramref name="buildTree"/> gives it, kept by the mage
    /// from one use to the next (the tree builder must capture nothing, so that it is the same each time).
    /// </summary>
    public static SearchBehavior AbilitySearch(Piece mage, Action<SearchBehavior> buildTree, int distance) =>
        mage.KeptSearch(new Piece.SearchRecipe(BuildTreeSearch, mage.abilityVectors, distance, Tree: buildTree));

    private static SearchBehavior BuildTreeSearch(Piece mage, Piece.SearchRecipe recipe)
    {
        var search = new SearchBehavior(mage, recipe.Steps, recipe.Distance, false, 0);
        recipe.Tree!(search);
        search.BuildDefaultFullSearch();
        return search;
    }
}
