using Tavrin;

public partial class SearchBehavior
{
    private Action Option(bool validate = false, bool capturing = false, bool capturingAtParent = false, int searchDepth = 0,
        bool setAsChild = false, bool traverse = false, bool add = false, bool display = false) =>
        GetOptionSquareAction(validate, capturing, capturingAtParent, false, searchDepth, setAsChild, traverse, add, display);

    private SearchTreeCondition Leaf(Action action) => new(action);

    /// <param name="distanceFree">
    /// On a square that holds no piece but the searching one, the tree takes the same branch at every distance and ends
    /// no ray (true of every tree here but the castle test and the kinetic child tree), so a zero step need only be
    /// walked at its last distance.
    /// </param>
    private void SetRoot(SearchTreeCondition root, bool distanceFree = true)
    {
        rootSearchTreeCondition = root;
        searchTreeCondition = root;
        _distanceFreeRoot = distanceFree ? root : null;
    }

    /// <summary>
    /// Slides until the first piece: empty squares are options when moving is allowed; an enemy that is not
    /// invincible (or any enemy, for a king) is an option when attacking is allowed; an own piece ends the ray.
    /// </summary>
    public void BuildDefaultSearchTreeCondition(bool canMove, bool canAttack, bool capturing, bool capturingAtParent, bool setAsChild,
        int searchDepth, bool addToSource, bool displayMarker, bool validate)
    {
        Action attack = canAttack
            ? Option(validate, capturing, capturingAtParent, searchDepth, setAsChild, add: addToSource, display: displayMarker)
            : StopSingleVectorSearch;
        Action move = canMove
            ? Option(validate, capturingAtParent: capturingAtParent, searchDepth: searchDepth, setAsChild: setAsChild, add: addToSource, display: displayMarker)
            : DoNothing;
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsInvincible, StopSingleVectorSearch, new SearchTreeCondition(IsSameTeam, StopSingleVectorSearch, attack)),
            move));
    }

    /// <summary>Every square without a piece; pieces do not block the ray.</summary>
    public void BuildFireSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic, DoNothing, Option(validate: true, add: true, display: true)));

    /// <summary>Every empty square and every enemy piece; own pieces are skipped; pieces do not block the ray.</summary>
    public void BuildFrostSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam, DoNothing, Option(validate: true, add: true, display: true)),
            Option(validate: true, add: true, display: true)));

    /// <summary>Empty squares up to the first piece of either side, which is an option too and gets the child search.</summary>
    public void BuildKineticSearchTreeCondition()
    {
        var chain = new SearchTreeCondition(Option(validate: true, add: true, display: true, traverse: true),
            new SearchTreeCondition(RunChildSearchBehavior, StopSingleVectorSearch));
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic, chain, Option(validate: true, add: true, display: true)));
    }

    /// <summary>The empty neighbours of the kinetic target as depth-one children (the mage's own square counts as occupied).</summary>
    public void BuildKineticChildSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomicAcknowledgeSource, StopSingleVectorSearch,
            Option(searchDepth: 1, setAsChild: true, display: true)), distanceFree: false);

    /// <summary>Shown, invalid options on empty squares; an unmoved own rook runs the castle test; other pieces end the ray.</summary>
    public void BuildCastleSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeamRook, CanCastle, StopSingleVectorSearch),
            Option(add: true, display: true)), distanceFree: false);

    /// <summary>Every square is a valid option and gets the fog child search.</summary>
    public void BuildFogParentSearchTreeCondition() =>
        SetRoot(new SearchTreeCondition(Option(validate: true, add: true, display: true, traverse: true), RunChildSearchBehavior));

    /// <summary>Every square around the parent becomes a depth-one child.</summary>
    public void BuildFogChildSearchTreeCondition() =>
        SetRoot(Leaf(Option(searchDepth: 1, setAsChild: true, display: true)));

    /// <summary>Beside an enemy pawn open to en passant, runs the child search from its square; other pieces end the ray.</summary>
    public void BuildEnPassantSearchTreeCondition(bool canMove, bool canAttack)
    {
        var enPassant = new SearchTreeCondition(CheckEnpassantability,
            new SearchTreeCondition(RunChildSearchBehavior, StopSingleVectorSearch), StopSingleVectorSearch);
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam, StopSingleVectorSearch, enPassant),
            canMove ? Option(validate: true, add: true, display: true) : DoNothing));
    }

    /// <summary>Runs the child search from an enemy piece's square; an own piece ends the ray.</summary>
    public void BuildChildOnAttackSearchTreeCondition(bool canMove, bool setAsChild, int searchDepth)
    {
        var attack = new SearchTreeCondition(RunChildSearchBehavior, StopSingleVectorSearch);
        SetRoot(new SearchTreeCondition(IsOccupiedAtomic,
            new SearchTreeCondition(IsSameTeam, StopSingleVectorSearch, attack),
            canMove ? Option(validate: true, capturingAtParent: setAsChild, searchDepth: searchDepth, add: true, display: true) : DoNothing));
    }
}
