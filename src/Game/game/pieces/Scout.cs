using Tavrin;

/// <summary>
/// An invincible runner: jumps like a knight or slides up to 20 squares, onto empty squares only.
/// Lifting the fog where it lands is not built yet: the base on-move rule applies.
/// </summary>
public class Scout : Piece
{
    public List<Vector2Int> diagonalVector = [];
    public int diagonalMaxDistance;

    public override void SetPieceAttributes()
    {
        goldCost = 22;
        maxDistance = 20;
        canAttackMove = false;
        movementVectors = [.. Helpers.PermutateVector(new Vector2Int(1, 1)), .. Helpers.PermutateVector(new Vector2Int(1, 0))];
        diagonalVector.AddRange(Helpers.PermutateVector(new Vector2Int(1, 2)));
        diagonalMaxDistance = 1;
        invincible = true;
        hasAbility = false;
    }

    public override void CreateSearchBehavior()
    {
        searchBehaviors.Add(DefaultSearch(diagonalVector, diagonalMaxDistance, canMove: true, canAttack: false));
        searchBehaviors.Add(DefaultSearch(movementVectors, maxDistance, canMove: true, canAttack: false));
    }
}
