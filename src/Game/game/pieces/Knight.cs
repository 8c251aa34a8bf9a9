using Tavrin;

/// <summary>Jumps two squares one way and one the other, over anything between.</summary>
public class Knight : Piece
{
    public override void SetPieceAttributes()
    {
        goldCost = 24;
        maxDistance = 1;
        canAttackMove = true;
        movementVectors = Helpers.PermutateVector(new Vector2Int(2, 1));
    }
}
