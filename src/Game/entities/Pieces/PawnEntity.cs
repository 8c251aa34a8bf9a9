using Entities.Utils;
using Tavrin;

namespace Entities.Pieces;

/// <summary>
/// The one piece of the model with movement rules: a diagonal capture, a forward step (two on its first
/// move) and the en-passant search along its sides.
/// </summary>
public sealed class PawnEntity : PieceEntity
{
    public PawnEntity(PieceEntityArgs args) : base(args)
    {
        PieceName = PieceName.Pawn;
        PieceType = PieceType.Standard;

        var f = args.Player.PieceForwardOrientation.y;
        CanAttackMove = false;
        MaxDistance = 1;
        ForwardMovementVector = [new Vector2Int(0, f)];
        AttackVectors = [new Vector2Int(f, f), new Vector2Int(-f, f)];
        SideEnPassantVectors = [new Vector2Int(1, 0), new Vector2Int(-1, 0)];
    }

    /// <summary>Whether an enemy pawn beside it may take it en passant; nothing in the model sets it.</summary>
    public bool EnPassantable { get; set; }

    public List<Vector2Int> ForwardMovementVector { get; set; }
    public List<Vector2Int> ForwardTwoMovementVector { get; set; } = [];
    public List<Vector2Int> AttackVectors { get; set; }
    public List<Vector2Int> SideEnPassantVectors { get; set; }

    /// <summary>The attack search, then the forward search, then the en-passant search.</summary>
    public override void CreateSearchBehavior()
    {
        SearchBehaviors.Add(DefaultSearch(AttackVectors, 1, canMove: false, canAttack: true));
        MaxDistance = IsFirstMove ? 2 : 1;
        SearchBehaviors.Add(DefaultSearch(ForwardMovementVector, MaxDistance, canMove: true, canAttack: false));
        SearchBehaviors.Add(KeptSearch(new SearchRecipe(BuildEnPassantSearch, SideEnPassantVectors, 1, ChildSteps: ForwardMovementVector)));
    }

    /// <summary>Beside a pawn open to en passant, a step forward from its square that takes it.</summary>
    private static SearchBehaviourEntity BuildEnPassantSearch(PieceEntity pawn, SearchRecipe recipe)
    {
        var board = pawn.Board;
        var enPassant = new SearchBehaviourEntity(pawn, recipe.Steps, recipe.Distance, board, false, 0);
        var enPassantCapture = new SearchBehaviourEntity(pawn, recipe.ChildSteps!, 1, board, false, 0);
        enPassant.childSearchBehavior = enPassantCapture;
        enPassantCapture.BuildDefaultSearchTreeCondition(
            canMove: true, canAttack: false, capturing: false, capturingAtParent: true,
            setAsChild: false, searchDepth: 0, addToSource: true, displayMarker: true, validate: true);
        enPassantCapture.BuildDefaultFullSearch();
        enPassant.BuildEnPassantSearchTreeCondition(canMove: false, canAttack: true);
        enPassant.BuildDefaultFullSearch();
        return enPassant;
    }
}
