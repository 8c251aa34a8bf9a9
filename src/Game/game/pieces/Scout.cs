using Audio;
using Board;
using Tavrin;

/// <summary>
/// An invincible runner: jumps like a knight or slides up to 20 squares, onto empty squares only, and lifts the fog
/// from the square it lands on and the four squares beside it.
/// </summary>
public class Scout : Piece
{
    private static readonly Vector2Int[] FogLiftSteps = [.. Helpers.PermutateVector(new Vector2Int(0, 1)), Vector2Int.Zero];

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

    /// <summary>Lifts the fog in a plus shape around the landing square, showing what stood in it.</summary>
    public override void SetPieceAttributesOnMove(OptionSquare optionSquare)
    {
        firstMove = false;
        if (_boardManager is null) return;
        foreach (var step in FogLiftSteps)
        {
            if (_boardManager.Squares.Get(optionSquare.coords + step) is not { } square) continue;
            if (square.RootFog.Find("Fog") is not { } fog) continue;
            square.Occupant?.statusEffects.SetHidden(false);
            World.Destroy(fog.Object);
            AudioManager.Instance.PlaySE(AudioConsts.Fog);
        }
    }
}
