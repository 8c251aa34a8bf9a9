using Tavrin;

/// <summary>Jumps three squares one way and one the other, over anything between.</summary>
public class Camel : Piece
{
    public override void SetPieceAttributes()
    {
        goldCost = 16;
        maxDistance = 1;
        canAttackMove = true;
        movementVectors = Helpers.PermutateVector(new Vector2Int(1, 3));
    }
}
