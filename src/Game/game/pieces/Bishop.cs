using Tavrin;

/// <summary>Slides along the diagonals without limit and takes the first enemy it meets.</summary>
public class Bishop : Piece
{
    public override void SetPieceAttributes()
    {
        goldCost = 26;
        maxDistance = 99;
        canAttackMove = true;
        movementVectors = Helpers.PermutateVector(new Vector2Int(1, 1));
    }
}
