using Tavrin;

/// <summary>Slides in the eight directions up to 20 squares and takes the first enemy it meets.</summary>
public class Queen : Piece
{
    public override void SetPieceAttributes()
    {
        goldCost = 42;
        maxDistance = 20;
        canAttackMove = true;
        movementVectors = [.. Helpers.PermutateVector(new Vector2Int(1, 1)), .. Helpers.PermutateVector(new Vector2Int(1, 0))];
        hasAbility = false;
    }
}
