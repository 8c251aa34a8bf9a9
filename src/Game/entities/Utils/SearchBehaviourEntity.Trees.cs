using Tavrin;

namespace Entities.Utils;

/// <summary>
/// The decision trees of the entity search. Each builder makes both <see cref="rootSearchTreeCondition"/>
/// and <see cref="searchTreeCondition"/> its new root. The model's pieces use the default and the en-passant
/// trees; the others keep the shape of the board's searches for a caller that wants them.
/// </summary>
public sealed partial class SearchBehaviourEntity
{
    private void SetRoot(SearchTreeCondition root)
    {
        rootSearchTreeCondition = root;
        searchTreeCondition = root;
    }

    /// <summary>Option on a plain, validated, shown square added to the piece.</summary>
    private Action PlainOption(bool traverse = false) =>
        GetOptionSquareAction(validate: true, capturing: false, capturingAtParent: false, setDistanceToParent: false,
            searchDepth: 0, setAsChild: false, traverse: traverse, addToSource: true, displayMarker: true);

    /// <summary>A shown child option one level deep, not added to the piece and not valid.</summary>
    private Action ChildOption() =>
        GetOptionSquareAction(validate: false, capturing: false, capturingAtParent: false, setDistanceToParent: false,
            searchDepth: 1, setAsChild: true, traverse: false, addToSource: false, displayMarker: true);

    /// <summary>
    /// Occupied by another piece: stop at an own piece, capture an opponent's when attacking is allowed
    /// (else stop). Empty: a move option when moving is allowed (else go on without one).
    /// </summary>
    public void BuildDefaultSearchTreeCondition(bool canMove, bool canAttack, bool capturing, bool capturingAtParent,
        bool setAsChild, int searchDepth, bool addToSource, bool displayMarker, bool validate)
    {
        Action moveAction = canMove
            ? GetOptionSquareAction(validate, false, capturingAtParent, false, searchDepth, setAsChild, false, addToSource, displayMarker)
            : DoNothing;
        Action captureAction = canAttack
            ? GetOptionSquareAction(validate, capturing, capturingAtParent, false, searchDepth, setAsChild, false, addToSource, displayMarker)
            : StopSingleVectorSearch;

        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam, StopSingleVectorSearch, captureAction),
            moveAction));
    }

    /// <summary>
    /// Occupied: stop at an own piece; at an opponent's pawn that may be taken en passant run the child search
    /// from its square, then stop; otherwise stop. Empty: a move option when moving is allowed.
    /// <paramref name="canAttack"/> builds no node.
    /// </summary>
    public void BuildEnPassantSearchTreeCondition(bool canMove, bool canAttack)
    {
        _ = canAttack;
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam,
                StopSingleVectorSearch,
                new SearchTreeCondition(CheckEnpassantability,
                    new SearchTreeCondition(RunChildSearchBehavior, StopSingleVectorSearch),
                    StopSingleVectorSearch)),
            canMove ? PlainOption() : DoNothing));
    }

    /// <summary>Passes through pieces; an option on every empty square.</summary>
    public void BuildFireSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic, DoNothing, PlainOption()));

    /// <summary>
    /// Occupied: stop at an own piece, else run the child search, then stop. Empty: a move option when moving
    /// is allowed, capturing at the parent when <paramref name="setAsChild"/> is set.
    /// </summary>
    public void BuildChildOnAttackSearchTreeCondition(bool canMove, bool setAsChild, int searchDepth)
    {
        Action moveAction = canMove
            ? GetOptionSquareAction(validate: true, capturing: false, capturingAtParent: setAsChild, setDistanceToParent: false,
                searchDepth: searchDepth, setAsChild: false, traverse: false, addToSource: true, displayMarker: true)
            : DoNothing;
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam,
                StopSingleVectorSearch,
                new SearchTreeCondition(RunChildSearchBehavior, StopSingleVectorSearch)),
            moveAction));
    }

    /// <summary>Passes through pieces; options on empty squares and on the opponent's pieces.</summary>
    public void BuildFrostSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam, DoNothing, PlainOption()),
            PlainOption()));

    /// <summary>Options on empty squares; at the first piece an option, the child search from it, then stop.</summary>
    public void BuildKineticSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(PlainOption(traverse: true),
                new SearchTreeCondition(RunChildSearchBehavior, StopSingleVectorSearch)),
            PlainOption()));

    /// <summary>The push destinations: child options on empty squares, stopping at any piece.</summary>
    public void BuildKineticChildSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomicAcknowledgeSource, StopSingleVectorSearch, ChildOption()));

    /// <summary>Shown but invalid options on empty squares; an own rook runs the castling test.</summary>
    public void BuildCastleSearchTreeCondition()
    {
        var shownOnly = GetOptionSquareAction(validate: false, capturing: false, capturingAtParent: false,
            setDistanceToParent: false, searchDepth: 0, setAsChild: false, traverse: false, addToSource: true, displayMarker: true);
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeamRook, CanCastle, StopSingleVectorSearch),
            shownOnly));
    }

    /// <summary>An option on every square, then the child search from it.</summary>
    public void BuildFogParentSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(PlainOption(traverse: true), RunChildSearchBehavior));

    /// <summary>A child option on every square.</summary>
    public void BuildFogChildSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(ChildOption()));
}
