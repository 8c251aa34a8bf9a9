using Tavrin;

/// <summary>
/// Steps one square in the eight directions, may take even an invincible piece, and castles with an unmoved rook.
/// Moving the rook along when the king castles is not built yet: the base move applies.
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
        var castle = new SearchBehavior(this, sideVectors, 99, false, 0);
        castle.BuildCastleSearchTreeCondition();
        castle.BuildDefaultFullSearch();
        searchBehaviors.Add(castle);
        searchBehaviors.Add(DefaultSearch(movementVectors, 1, canMove: true, canAttack: canAttackMove));
    }
}
