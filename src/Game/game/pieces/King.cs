using Board;
using Tavrin;

/// <summary>
/// Steps one square in the eight directions, may take even an invincible piece, and castles with an unmoved rook,
/// which then jumps over the king to the square beside it.
/// </summary>
public class King : Piece
{
    public List<Vector2Int> sideVectors = [];

    public override void SetPieceAttributes()
    {
        goldCost = 32;
        maxDistance = 1;
        canAttackMove = true;
        movementVectors = [.. Helpers.PermutateVector(new Vector2Int(1, 1)), .. Helpers.PermutateVector(new Vector2Int(1, 0))];
        sideVectors = [new Vector2Int(1, 0), new Vector2Int(-1, 0)];
        hasAbility = false;
    }

    /// <summary>The castle search along the row first, then the ordinary one-step search, which replaces its one-step squares.</summary>
    public override void CreateSearchBehavior()
    {
        searchBehaviors.Add(KeptSearch(new SearchRecipe(BuildCastleSearch, sideVectors, 99)));
        searchBehaviors.Add(DefaultSearch(movementVectors, 1, canMove: true, canAttack: canAttackMove));
    }

    private static SearchBehavior BuildCastleSearch(Piece king, SearchRecipe recipe)
    {
        var castle = new SearchBehavior(king, recipe.Steps, recipe.Distance, false, 0);
        castle.BuildCastleSearchTreeCondition();
        castle.BuildDefaultFullSearch();
        return castle;
    }

    /// <summary>
    /// Moves and counts the move; a castling then brings the rook (slot 0 of the option's children) onto its landing
    /// square (slot 1), uncounted.
    /// </summary>
    public override void MoveToSquare(OptionSquare optionSquare)
    {
        MoveToSquareWithoutIncrement(optionSquare);
        _player?.IncrementAction(ActionType.Move, pieceType, 1);
        if (!optionSquare.willCastle || _boardManager is null) return;
        if (optionSquare.optionSquareChildrenArray[0] is not { } rookSquare || optionSquare.optionSquareChildrenArray[1] is not { } landing) return;
        if (_boardManager.Squares.Get(rookSquare.coords)?.Occupant is { } rook) rook.MoveToSquareWithoutIncrement(landing);
    }
}
