using Board;
using Engine;
using Tavrin;

/// <summary>
/// Steps forward onto empty squares (two on its first move), takes on the two diagonal squares ahead, and takes an
/// enemy pawn en passant after its double step. After every move (its own, a push or a swap) it may become open to
/// en passant, and on the row ahead of it at the board's far end it becomes a queen.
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

        searchBehaviors.Add(KeptSearch(new SearchRecipe(BuildEnPassantSearch, sideEnPassantVectors, 1, ChildSteps: forwardMovementVector)));
    }

    /// <summary>Beside an enemy pawn open to en passant, a step forward from its square that takes it.</summary>
    private static SearchBehavior BuildEnPassantSearch(Piece pawn, SearchRecipe recipe)
    {
        var enPassant = new SearchBehavior(pawn, recipe.Steps, recipe.Distance, false, 0);
        enPassant.BuildEnPassantSearchTreeCondition(canMove: false, canAttack: true);
        enPassant.BuildDefaultFullSearch();
        var capture = new SearchBehavior(pawn, recipe.ChildSteps!, 1, false, 0);
        capture.BuildDefaultSearchTreeCondition(canMove: true, canAttack: false, capturing: true, capturingAtParent: true, setAsChild: false,
            searchDepth: 0, addToSource: true, displayMarker: true, validate: true);
        capture.BuildDefaultFullSearch();
        enPassant.childSearchBehavior = capture;
        return enPassant;
    }

    /// <summary>
    /// After a move: no longer unmoved; open to en passant after the double step; promoted to a queen of the same
    /// player on the last row ahead.
    /// </summary>
    public override void SetPieceAttributesOnMove(OptionSquare optionSquare)
    {
        Log.Info("SetPieceAttributesOnMove!  " + _coords.y);
        firstMove = false;
        if (optionSquare.willEnPassantable) enPassantable = true;
        if (_boardManager is null || _player is null) return;

        var height = _boardManager.boardHeight;
        var row = optionSquare.coords.y;
        var forwardY = _player.PieceForwardOrientation.Value.y;
        Log.Info(SignOf(row - height / 2) + " " + SignOf(forwardY));
        if (!IsPromotionRow(row, height, forwardY)) return;

        Log.Info("promoting!");
        var player = _player;
        var board = _boardManager;
        board.RemovePiece(this, "is overqualified");
        board.PlacePiece(player, PieceName.Queen, optionSquare.coords.x, optionSquare.coords.y);
    }

    /// <summary>
    /// The far row in the pawn's direction: the top row for a pawn moving toward higher rows (a direction of 0 counts
    /// as that one), the first row for one moving toward lower rows. A board lower than three rows has no promotion.
    /// </summary>
    public static bool IsPromotionRow(int row, int boardHeight, int forwardY)
    {
        if (boardHeight < 3) return false;
        return row == (SignOf(forwardY) > 0 ? boardHeight : 1);
    }

    private static int SignOf(int value) => value < 0 ? -1 : 1;
}
