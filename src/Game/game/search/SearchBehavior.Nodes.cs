using Board;
using Tavrin;

public partial class SearchBehavior
{
    // ------------------------------------------------------------ conditions: test the square, then traverse

    /// <summary>True when the square holds a piece other than the searching one.</summary>
    public void IsOccupiedAtomic() => TraverseTree(Occupant is { } occupant && occupant != sourcePiece);

    /// <summary>True when the square holds any piece, the searching one included.</summary>
    public void IsOccupiedAtomicAcknowledgeSource() => TraverseTree(Occupant is not null);

    public void IsSameTeam() => TraverseTree(Occupant is { } occupant && SameTeam(occupant));

    /// <summary>True when the occupant cannot be taken: it is invincible and the searcher is not a king.</summary>
    public void IsInvincible() => TraverseTree(Occupant is { invincible: true } && sourcePiece.pieceName != PieceName.King);

    public void IsSameTeamRook() => TraverseTree(Occupant is { pieceName: PieceName.Rook } occupant && SameTeam(occupant));

    public void CheckEnpassantability() => TraverseTree(Occupant is Pawn { enPassantable: true });

    private bool SameTeam(Piece occupant) =>
        occupant.Player is { } theirs && sourcePiece.Player is { } ours && theirs.TeamID.Value == ours.TeamID.Value;

    // ------------------------------------------------------------ leaves

    /// <summary>Ends the ray after this step (the portal step still runs).</summary>
    public void StopSingleVectorSearch() => stopSearch = true;

    public void DoNothing()
    {
    }

    /// <summary>Runs the child search from the option just built, then goes on to the true child when there is one.</summary>
    public void RunChildSearchBehavior()
    {
        if (childSearchBehavior is not null)
        {
            childSearchBehavior.parentOptionSquare = activeOptionSquare;
            childSearchBehavior.searchFunction();
        }
        if (searchTreeCondition.trueNode is not null) TraverseTree(true);
    }

    /// <summary>
    /// The castle test on an unmoved own rook: the king's option on this ray at the castling distance becomes the
    /// castling square, holding the rook's square in slot 0 and the rook's landing option in slot 1.
    /// </summary>
    public void CanCastle()
    {
        if (Occupant is not { pieceName: PieceName.Rook } rook) return;
        var a = (int)Math.Ceiling(boardManager.boardWidth * 0.5 - 2);
        if (!(currentDistance > a)) return;
        if (!(rook.firstMove && sourcePiece.firstMove)) return;
        OptionSquare? castling = null, landing = null;
        foreach (var option in sourcePiece.optionSquares.Values)
        {
            if (option.movementVector != activeMovementVector) continue;
            if (option.distance == a)
            {
                option.displayMarker = true;
                option.willCastle = true;
                option.isValid = true;
                castling = option;
            }
            else if (option.distance == a - 1)
            {
                landing = option;
            }
        }
        // Without an option at the castling distance nothing castles, and the slots would go to an option no one holds.
        if (castling is null) return;
        castling.optionSquareChildrenArray[0] = new OptionSquare { coords = currentDestination };
        castling.optionSquareChildrenArray[1] = landing ?? new OptionSquare();
    }

    // ------------------------------------------------------------ the option action

    /// <summary>
    /// The leaf that builds an option square from the current step. The flags are fixed now; when it runs, the steps
    /// act on the option of the moment in this order: store in the piece's map, validate (never the swapper's or the
    /// kinetic mage's own square), show a marker, capture here, capture at the parent, take the parent's distance,
    /// set the depth, become a child of the parent, go on to the true child.
    /// </summary>
    public Action GetOptionSquareAction(bool validate, bool capturing, bool capturingAtParent, bool setDistanceToParent, int searchDepth,
        bool setAsChild, bool traverse, bool addToSource, bool displayMarker)
    {
        return () =>
        {
            var option = activeOptionSquare;
            if (addToSource) sourcePiece.optionSquares[option.coords] = option;
            if (validate && !(sourcePiece.pieceName is PieceName.Swapper or PieceName.Kinetic && option.coords == sourcePiece.Coords))
                option.isValid = true;
            if (displayMarker) option.displayMarker = true;
            if (capturing)
            {
                option.whereCapture = currentDestination;
                stopSearch = true;
            }
            if (capturingAtParent && parentOptionSquare is not null)
            {
                option.whereCapture = parentOptionSquare.coords;
                stopSearch = true;
            }
            if (setDistanceToParent && parentOptionSquare is not null) option.distance = parentOptionSquare.distance;
            if (searchDepth > 0) option.searchDepth = searchDepth;
            if (setAsChild && parentOptionSquare is not null)
            {
                // Room for a child a ray, what the fog and kinetic child searches find at most.
                parentOptionSquare.AddChild(option, movementVectors.Count);
                option.parentOptionSquare = parentOptionSquare;
            }
            if (traverse) TraverseTree(true);
        };
    }
}
