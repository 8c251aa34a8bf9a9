using Tavrin;

/// <summary>Slides along rows and columns up to 20 squares and takes the first enemy it meets.</summary>
public class Rook : Piece
{
    public override void SetPieceAttributes()
    {
        goldCost = 30;
        maxDistance = 20;
        canAttackMove = true;
        movementVectors = Helpers.PermutateVector(new Vector2Int(1, 0));
    }
}
