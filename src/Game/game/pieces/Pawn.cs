using Engine;
using Tavrin;

/// <summary>
/// Steps forward onto empty squares (two on its first move), takes on the two diagonal squares ahead, and takes an
/// enemy pawn en passant after its double step. Its on-move rules (becoming open to en passant, promotion) are not
/// built yet: the base on-move rule applies.
/// </summary>
public class Pawn : Piece
{
    public bool enPassantable;
    public List<Vector2Int> forwardMovementVector = [];
    public List<Vector2Int> attackVectors = [];
    public List<Vector2Int> sideEnPassantVectors = [];

    public override void SetPieceAttributes()
    {
        canAttackMove = false;
        enPassantable = false;
        pieceName = PieceName.Pawn;
        goldCost = 12;
        maxDistance = 1;
        var forward = _player?.PieceForwardOrientation.Value ?? Vector2Int.Zero;
        Log.Info(string.Format("1: {0} vs {1} vs {2}", string.Join(", ", forwardMovementVector), _player?.DisplayName.Value, forward));
        forwardMovementVector.Add(forward);
        var fy = forward.y;
        attackVectors = [new Vector2Int(fy, fy), new Vector2Int(-fy, fy)];
        sideEnPassantVectors = [new Vector2Int(1, 0), new Vector2Int(-1, 0)];
    }

    /// <summary>The diagonal attack, the forward step (two while unmoved) and the en-passant search, in that order.</summary>
    public override void CreateSearchBehavior()
    {
        searchBehaviors.Add(DefaultSearch(attackVectors, 1, canMove: false, canAttack: true));
        maxDistance = firstMove ? 2 : 1;
        searchBehaviors.Add(DefaultSearch(forwardMovementVector, maxDistance, canMove: true, canAttack: false));

        var enPassant = new SearchBehavior(this, sideEnPassantVectors, 1, false, 0);
        enPassant.BuildEnPassantSearchTreeCondition(canMove: false, canAttack: true);
        enPassant.BuildDefaultFullSearch();
        enPassant.childSearchBehavior = DefaultSearch(forwardMovementVector, 1, canMove: true, canAttack: false, capturingAtParent: true);
        searchBehaviors.Add(enPassant);
    }
}
