using Board;
using Tavrin;

/// <summary>
/// One search of a piece: walks each step vector square by square from the piece (or, for a child search, from its
/// parent option square) up to <see cref="maxDistance"/>, runs the decision tree at every square, notes the fire the
/// ray has crossed and jumps through portal tunnels. The tree's option actions fill the piece's option map.
/// The tree builders are in SearchBehavior.Trees.cs, the tests and leaves of the trees in SearchBehavior.Nodes.cs.
/// </summary>
/// <remarks>
/// A piece keeps its searches and runs them again at every click, so a run allocates nothing but the option squares
/// its trees keep: a step's option square is made only when a tree asks for it (see <see cref="activeOptionSquare"/>),
/// and the zero step, which stands on the same square at every distance, is walked once, at its last distance, when
/// nothing on that square can change from one distance to the next (see <see cref="SkipsRepeatedSteps"/>).
/// </remarks>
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
    public OptionSquare? parentOptionSquare;
    public SearchBehavior? childSearchBehavior;

    // The option square of the current step, made when first asked for, and what it gets when it is made.
    private OptionSquare? _activeOption;
    private Vector2Int _stepCoords;
    private int _stepDistance;
    private Vector2Int _stepVector;
    private bool _stepWillEnPassantable;
    private bool _stepWillCatchFire;
    private Vector2Int _stepWillDestroyFireAt;

    // What stands on the current step's square, looked up once per step, and whether the square is active, looked up
    // only when it holds something (see SquareLive).
    private bool _squareLive;
    private bool _squareLiveKnown;
    private Piece? _occupant;
    private bool _occupantKnown;

    // The per-square step of the run under way, looked up once per run rather than once per ray, and whether it is
    // this search's default one.
    private Action? _runSearchCondition;
    private bool _runDefaultCondition;

    // Whether the object that holds the squares (all of them, on a board) is active, looked up once per run.
    private Engine.Transform? _squaresParent;
    private bool _squaresParentLive;

    // The root of the tree a builder made whose steps on a square that no other piece holds do not depend on the
    // distance and end no ray; see SkipsRepeatedSteps.
    private SearchTreeCondition? _distanceFreeRoot;

    // The default steps this search was given, called directly while they are the ones in the component map.
    private Action? _defaultSingleVector;
    private Action? _defaultSearchCondition;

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
        mainSearchFunctionComponents = new Dictionary<string, Action>(ComponentNames.Instance);
        portalDelta = Vector2Int.Zero;
        referenceFireAt = Vector2Int.Zero;
        changeMovementVectors = SharedDoNothing;
    }

    /// <summary>
    /// The option square being built for the current step: the square, distance and step of the ray, with what the
    /// fire and en-passant steps noted. It is made the first time a tree asks for it in a step, so a step that keeps
    /// no option makes none.
    /// </summary>
    public OptionSquare activeOptionSquare
    {
        get => _activeOption ??=
            OptionSquare.ForStep(_stepCoords, _stepDistance, _stepVector, _stepWillEnPassantable, _stepWillCatchFire, _stepWillDestroyFireAt);
        set => _activeOption = value;
    }

    /// <summary>The square the rays start from: the parent option square's, else the piece's.</summary>
    public Vector2Int CurrentPosition => parentOptionSquare?.coords ?? sourcePiece.Coords;

    /// <summary>Sets the three steps of a default search and makes "Main" the entry.</summary>
    public void BuildDefaultFullSearch()
    {
        mainSearchFunctionComponents[MainComponent] = DefaultMultiVectorSearch;
        _defaultSingleVector = DefaultSingleVectorSearch;
        mainSearchFunctionComponents[SingleVectorSearchComponent] = _defaultSingleVector;
        _defaultSearchCondition = RunDefaultSearcher;
        mainSearchFunctionComponents[SearchConditionComponent] = _defaultSearchCondition;
        searchFunction = mainSearchFunctionComponents[MainComponent];
    }

    /// <summary>Runs every ray of the search, each from a fresh ray state.</summary>
    public void DefaultMultiVectorSearch()
    {
        if (!ReferenceEquals(changeMovementVectors, SharedDoNothing)) changeMovementVectors();
        squares = boardManager.Squares;
        var singleVector = mainSearchFunctionComponents[SingleVectorSearchComponent];
        var defaultSingleVector = singleVector == _defaultSingleVector;
        _runSearchCondition = mainSearchFunctionComponents[SearchConditionComponent];
        _runDefaultCondition = _runSearchCondition == _defaultSearchCondition;
        _squaresParent = null;
        try
        {
            // The rays as the list holds them now: a list put in its place during the run does not change this run.
            var steps = movementVectors;
            var count = steps.Count;
            for (var i = 0; i < count; i++)
            {
                currentDistance = 0;
                throughFire = false;
                activeMovementVector = steps[i];
                referenceFireAt = Vector2Int.Zero;
                portalDelta = Vector2Int.Zero;
                tunnelIDs.Clear();
                if (defaultSingleVector) DefaultSingleVectorSearch();
                else singleVector();
            }
        }
        finally
        {
            _runSearchCondition = null;
        }
    }

    /// <summary>Walks the active step until the maximum distance, the board's edge or a tree that ends the ray.</summary>
    public void DefaultSingleVectorSearch()
    {
        stopSearch = false;
        if (currentDistance >= maxDistance) return;
        var searchCondition = _runSearchCondition;
        bool defaultCondition;
        if (searchCondition is null)
        {
            searchCondition = mainSearchFunctionComponents[SearchConditionComponent];
            defaultCondition = searchCondition == _defaultSearchCondition;
        }
        else
        {
            defaultCondition = _runDefaultCondition;
        }
        var zeroStep = activeMovementVector == Vector2Int.Zero && parentOptionSquare is null
            && rootSearchTreeCondition == _distanceFreeRoot && defaultCondition;
        // The rays start from the parent option's square, else the piece's; no step of a ray moves either.
        var origin = parentOptionSquare?.coords ?? sourcePiece.Coords;
        do
        {
            searchTreeCondition = rootSearchTreeCondition;
            if (zeroStep && currentDistance < maxDistance - 1 && SkipsRepeatedSteps()) currentDistance = maxDistance - 1;
            BeginStep();
            currentDistance += 1;
            SetEnPassantable();
            currentDestination = origin + activeMovementVector * currentDistance + portalDelta;
            destinationSquare = squares.Get(currentDestination);
            if (destinationSquare is null) return;
            _stepCoords = currentDestination;
            _stepDistance = currentDistance;
            _stepVector = activeMovementVector;
            if (defaultCondition) RunDefaultSearcher();
            else searchCondition();
        }
        while (currentDistance < maxDistance && !stopSearch);
    }

    /// <summary>
    /// Whether the current step's square is active in the scene, so that what stands on it counts. Asked only once the
    /// square is seen to hold a piece, a fire or a portal: most squares a ray crosses hold nothing, and on those the
    /// answer, which reads the square's object and its parent, would change nothing.
    /// </summary>
    private bool SquareLive
    {
        get
        {
            if (!_squareLiveKnown)
            {
                _squareLive = destinationSquare is not null && IsLive(destinationSquare);
                _squareLiveKnown = true;
            }
            return _squareLive;
        }
    }

    /// <summary>
    /// Whether the square is active in the scene, so that what stands on it counts: as the square's object says, with
    /// the answer for its parent, which holds every square of the board, kept for the run.
    /// </summary>
    private bool IsLive(Square square)
    {
        var o = square.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return false;
        var parent = o.Transform.Parent;
        if (parent is null) return true;
        if (parent != _squaresParent || _runSearchCondition is null)
        {
            _squaresParent = parent;
            _squaresParentLive = parent.Object.ActiveInHierarchy;
        }
        return _squaresParentLive;
    }

    /// <summary>A new step: no option square yet, nothing noted, nothing looked up (the square, distance and step are set before a tree runs).</summary>
    private void BeginStep()
    {
        _activeOption = null;
        _stepWillEnPassantable = false;
        _stepWillCatchFire = false;
        _stepWillDestroyFireAt = Vector2Int.Zero;
        _occupantKnown = false;
        _squareLiveKnown = false;
    }

    /// <summary>
    /// Whether the next steps of a zero step, which all stand on the same square, would each do exactly what the last
    /// of them does, so that only the last need be taken. They do when the square holds no piece but the searching one
    /// (so the tree takes the same branch and ends no ray), and no portal there sends the ray elsewhere: the fire noted
    /// is then the same at every step, the tree's options and child searches differ only in the distance, and each
    /// replaces the last in the piece's map at the place the first took. Only trees made by the builders that behave so
    /// on such a square, run by the default per-square step, are walked this way (not the castle test, which reads the
    /// map, nor the kinetic child tree, which stops at the searching piece); a child search is walked step by step.
    /// </summary>
    private bool SkipsRepeatedSteps()
    {
        var origin = sourcePiece.Coords;
        if (squares.Get(origin + portalDelta) is not { } square) return false;
        if (!IsLive(square)) return true;
        if (square.FindOccupant() is { } occupant && occupant != sourcePiece) return false;
        return !WouldJump(square);
    }

    private void SetEnPassantable()
    {
        if (sourcePiece.pieceName == PieceName.Pawn && currentDistance == 2 && sourcePiece.firstMove)
            _stepWillEnPassantable = true;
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
        var burns = destinationSquare.FindFire() is not null && SquareLive;
        if (burns)
        {
            if (!sourcePiece.invincible) _stepWillCatchFire = true;
            throughFire = true;
            referenceFireAt = currentDestination;
            _stepWillDestroyFireAt = currentDestination;
        }
        if (throughFire)
        {
            if (!sourcePiece.invincible) _stepWillCatchFire = true;
            _stepWillDestroyFireAt = referenceFireAt;
        }
        if (_activeOption is { } option && (burns || throughFire))
        {
            option.willCatchFire = _stepWillCatchFire;
            option.willDestroyFireAt = _stepWillDestroyFireAt;
        }
    }

    /// <summary>On a portal with a partner, sends the ray on from the partner's square at the same distance, once per tunnel and ray.</summary>
    public void PortalAtomic()
    {
        if (destinationSquare?.FindPortal() is not { destinationPortal: { } exitPortal } || !SquareLive) return;
        if (tunnelIDs.Contains(exitPortal.tunnelID)) return;
        tunnelIDs.Add(exitPortal.tunnelID);
        if (destinationSquare.getSquareFromPortal(exitPortal) is not { } exit) return;
        portalDelta += exit.coords - currentDestination;
        currentDistance -= 1;
    }

    /// <summary>Whether a step on the square would send the ray through its portal.</summary>
    private bool WouldJump(Square square) =>
        square.FindPortal() is { destinationPortal: { } exitPortal } && !tunnelIDs.Contains(exitPortal.tunnelID)
        && square.getSquareFromPortal(exitPortal) is not null;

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

    /// <summary>
    /// The component map's key comparer: ordinal, with a cheap hash (the three step names differ in length), since a
    /// search looks its steps up at every run.
    /// </summary>
    private sealed class ComponentNames : IEqualityComparer<string>
    {
        public static readonly ComponentNames Instance = new();

        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string name) => name.Length == 0 ? 0 : (name.Length * 31) ^ name[0] ^ (name[^1] << 8);
    }

    private Piece? Occupant
    {
        get
        {
            if (!_occupantKnown)
            {
                _occupant = destinationSquare?.FindOccupant() is { } found && SquareLive ? found : null;
                _occupantKnown = true;
            }
            return _occupant;
        }
    }
}
