using Board;
using Tavrin;

/// <summary>
/// One search of a piece: walks each step vector square by square from the piece (or, for a child search, from its
/// parent option square) up to <see cref="maxDistance"/>, runs the decision tree at every square, notes the fire the
/// ray has crossed and jumps through portal tunnels. The tree's option actions fill the piece's option map.
/// The tree builders are in SearchBehavior.Trees.cs, the tests and leaves of the trees in SearchBehavior.Nodes.cs.
/// </summary>
public partial class SearchBehavior
{
    public const string MainComponent = "Main";
    public const string SingleVectorSearchComponent = "SingleVectorSearch";
    public const string SearchConditionComponent = "SearchCondition";

    private static readonly Action SharedDoNothing = () => { };

    public SearchTreeCondition searchTreeCondition = null!;
    public SearchTreeCondition rootSearchTreeCondition = null!;
    public Action searchFunction = SharedDoNothing;
    public Dictionary<string, Action> mainSearchFunctionComponents;
    public Action changeMovementVectors;
    public BoardManager boardManager;
    public SquareMap squares;
    public bool throughFire;
    public bool stopSearch;
    public List<int> tunnelIDs;
    public Vector2Int portalDelta;
    public List<Vector2Int> movementVectors;
    public Vector2Int activeMovementVector;
    public Vector2Int currentDestination;
    public Vector2Int referenceFireAt;
    public Square? destinationSquare;
    public Piece sourcePiece;
    public int currentDistance;
    public int maxDistance;
    public OptionSquare activeOptionSquare = new();
    public OptionSquare? parentOptionSquare;
    public SearchBehavior? childSearchBehavior;

    // The occupant of the current step's square, looked up once per step.
    private Piece? _occupant;
    private bool _occupantKnown;

    public SearchBehavior(Piece sourcePiece, List<Vector2Int> movementVectors, int maxDistance, bool throughFire, int currentDistance)
    {
        ArgumentNullException.ThrowIfNull(sourcePiece);
        ArgumentNullException.ThrowIfNull(movementVectors);
        this.sourcePiece = sourcePiece;
        this.movementVectors = movementVectors;
        this.maxDistance = maxDistance;
        this.throughFire = throughFire;
        this.currentDistance = currentDistance;
        boardManager = sourcePiece.BoardManager ?? throw new InvalidOperationException($"{sourcePiece.Name} is not on a board");
        squares = boardManager.Squares;
        tunnelIDs = [];
        mainSearchFunctionComponents = new Dictionary<string, Action>(StringComparer.Ordinal);
        portalDelta = Vector2Int.Zero;
        referenceFireAt = Vector2Int.Zero;
        changeMovementVectors = SharedDoNothing;
    }

    /// <summary>The square the rays start from: the parent option square's, else the piece's.</summary>
    public Vector2Int CurrentPosition => parentOptionSquare?.coords ?? sourcePiece.Coords;

    /// <summary>Sets the three steps of a default search and makes "Main" the entry.</summary>
    public void BuildDefaultFullSearch()
    {
        mainSearchFunctionComponents[MainComponent] = DefaultMultiVectorSearch;
        mainSearchFunctionComponents[SingleVectorSearchComponent] = DefaultSingleVectorSearch;
        mainSearchFunctionComponents[SearchConditionComponent] = RunDefaultSearcher;
        searchFunction = mainSearchFunctionComponents[MainComponent];
    }

    /// <summary>Runs every ray of the search, each from a fresh ray state.</summary>
    public void DefaultMultiVectorSearch()
    {
        changeMovementVectors();
        var singleVector = mainSearchFunctionComponents[SingleVectorSearchComponent];
        foreach (var step in movementVectors.ToArray())
        {
            currentDistance = 0;
            throughFire = false;
            activeMovementVector = step;
            referenceFireAt = Vector2Int.Zero;
            portalDelta = Vector2Int.Zero;
            tunnelIDs.Clear();
            singleVector();
        }
    }

    /// <summary>Walks the active step until the maximum distance, the board's edge or a tree that ends the ray.</summary>
    public void DefaultSingleVectorSearch()
    {
        stopSearch = false;
        if (currentDistance >= maxDistance) return;
        var searchCondition = mainSearchFunctionComponents[SearchConditionComponent];
        do
        {
            searchTreeCondition = rootSearchTreeCondition;
            activeOptionSquare = new OptionSquare();
            currentDistance += 1;
            SetEnPassantable();
            var origin = parentOptionSquare?.coords ?? sourcePiece.Coords;
            currentDestination = origin + activeMovementVector * currentDistance + portalDelta;
            destinationSquare = squares.Get(currentDestination);
            _occupantKnown = false;
            if (destinationSquare is null) return;
            activeOptionSquare.coords = currentDestination;
            activeOptionSquare.distance = currentDistance;
            activeOptionSquare.movementVector = activeMovementVector;
            searchCondition();
        }
        while (currentDistance < maxDistance && !stopSearch);
    }

    private void SetEnPassantable()
    {
        if (sourcePiece.pieceName == PieceName.Pawn && currentDistance == 2 && sourcePiece.firstMove)
            activeOptionSquare.willEnPassantable = true;
    }

    /// <summary>The per-square step: fire first, then the tree, then portals, whatever the tree decided.</summary>
    public void RunDefaultSearcher()
    {
        FireAtomic();
        searchTreeCondition.RunSearchConditionFunction();
        PortalAtomic();
    }

    /// <summary>Notes a burning square; every later square of the ray burns the piece that stops there.</summary>
    public void FireAtomic()
    {
        if (destinationSquare is null) return;
        if (destinationSquare.OnFire())
        {
            if (!sourcePiece.invincible) activeOptionSquare.willCatchFire = true;
            throughFire = true;
            referenceFireAt = currentDestination;
            activeOptionSquare.willDestroyFireAt = currentDestination;
        }
        if (throughFire)
        {
            if (!sourcePiece.invincible) activeOptionSquare.willCatchFire = true;
            activeOptionSquare.willDestroyFireAt = referenceFireAt;
        }
    }

    /// <summary>On a portal with a partner, sends the ray on from the partner's square at the same distance, once per tunnel and ray.</summary>
    public void PortalAtomic()
    {
        if (destinationSquare?.Portal is not { destinationPortal: { } exitPortal }) return;
        if (tunnelIDs.Contains(exitPortal.tunnelID)) return;
        tunnelIDs.Add(exitPortal.tunnelID);
        if (destinationSquare.getSquareFromPortal(exitPortal) is not { } exit) return;
        portalDelta += exit.coords - currentDestination;
        currentDistance -= 1;
    }

    /// <summary>Moves to the true or false child of the current node and runs it.</summary>
    public void TraverseTree(bool isTrue)
    {
        var next = isTrue ? searchTreeCondition.trueNode : searchTreeCondition.falseNode;
        if (next is null) return;
        searchTreeCondition = next;
        next.RunSearchConditionFunction();
    }

    /// <summary>Rays at right angles to the parent option's step.</summary>
    public void UseParentMovementVectors()
    {
        if (parentOptionSquare is null) return;
        movementVectors = Helpers.GetOrthogonalVectors(parentOptionSquare.movementVector);
    }

    private Piece? Occupant
    {
        get
        {
            if (!_occupantKnown)
            {
                _occupant = destinationSquare?.Occupant;
                _occupantKnown = true;
            }
            return _occupant;
        }
    }
}
