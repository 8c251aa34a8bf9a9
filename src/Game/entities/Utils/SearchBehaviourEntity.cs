using Board;
using Entities.Pieces;
using Tavrin;

namespace Entities.Utils;

/// <summary>
/// The move search of the entity model. It walks each step vector square by square from the piece (or
/// from the parent option of a child search) up to <see cref="maxDistance"/>, runs its decision tree at
/// every square, tracks the fire the ray has crossed and jumps through portals. Option actions write into
/// the searching piece's <see cref="PieceEntity.OptionSquares"/>. The trees are built in
/// SearchBehaviourEntity.Trees.cs.
/// </summary>
public sealed partial class SearchBehaviourEntity
{
    public const string MainComponent = "Main";
    public const string SingleVectorSearchComponent = "SingleVectorSearch";
    public const string SearchConditionComponent = "SearchCondition";

    private static readonly Action NoChange = () => { };

    public SearchTreeCondition? searchTreeCondition;
    public SearchTreeCondition? rootSearchTreeCondition;
    public Action? searchFunction;
    public Dictionary<string, Action> mainSearchFunctionComponents;
    public Action changeMovementVectors;
    public BoardEntity board;
    public Dictionary<Vector2Int, SquareEntity> squares;
    public bool throughFire;
    public bool stopSearch;
    public List<int> tunnelIDs;
    public Vector2Int portalDelta;
    public List<Vector2Int> movementVectors;
    public Vector2Int activeMovementVector;
    public Vector2Int currentDestination;
    public Vector2Int referenceFireAt;
    public SquareEntity? destinationSquare;
    public PieceEntity sourcePiece;
    public int currentDistance;
    public int maxDistance;
    public OptionSquare? parentOptionSquare;
    public SearchBehaviourEntity? childSearchBehavior;

    // The option square of the current step, made when first asked for, and what it gets when it is made.
    private OptionSquare? _activeOption;
    private Vector2Int _stepCoords;
    private int _stepDistance;
    private Vector2Int _stepVector;
    private bool _stepWillEnPassantable;
    private bool _stepWillCatchFire;
    private Vector2Int _stepWillDestroyFireAt;

    // The per-square step of the run under way, looked up once per run; the default steps, called directly.
    private Action? _runSearchCondition;
    private Action? _defaultSingleVector;
    private Action? _defaultSearchCondition;

    public SearchBehaviourEntity(PieceEntity sourcePiece, List<Vector2Int> movementVectors, int maxDistance,
        BoardEntity board, bool throughFire, int currentDistance)
    {
        ArgumentNullException.ThrowIfNull(sourcePiece);
        ArgumentNullException.ThrowIfNull(movementVectors);
        ArgumentNullException.ThrowIfNull(board);
        this.sourcePiece = sourcePiece;
        this.movementVectors = movementVectors;
        this.maxDistance = maxDistance;
        this.board = board;
        this.throughFire = throughFire;
        this.currentDistance = currentDistance;
        squares = board.Squares;
        tunnelIDs = [];
        mainSearchFunctionComponents = [];
        portalDelta = Vector2Int.Zero;
        referenceFireAt = Vector2Int.Zero;
        changeMovementVectors = NoChange;
    }

    /// <summary>
    /// The option square being built for the current step: the square, distance and step of the ray, with what the
    /// fire and en-passant steps noted. It is made the first time a tree asks for it in a step, so a step that keeps
    /// no option makes none; a piece keeps its searches from one request to the next, so that is all a search makes.
    /// </summary>
    public OptionSquare activeOptionSquare
    {
        get => _activeOption ??=
            OptionSquare.ForStep(_stepCoords, _stepDistance, _stepVector, _stepWillEnPassantable, _stepWillCatchFire, _stepWillDestroyFireAt);
        set => _activeOption = value;
    }

    /// <summary>The base of the rays: the parent option's square for a child search, else the piece's.</summary>
    public Vector2Int CurrentPosition => parentOptionSquare?.coords ?? sourcePiece.Coords;

    /// <summary>Wires the three default steps and makes "Main" the entry of the search.</summary>
    public void BuildDefaultFullSearch()
    {
        mainSearchFunctionComponents[MainComponent] = DefaultMultiVectorSearch;
        _defaultSingleVector = DefaultSingleVectorSearch;
        mainSearchFunctionComponents[SingleVectorSearchComponent] = _defaultSingleVector;
        _defaultSearchCondition = RunDefaultSearcher;
        mainSearchFunctionComponents[SearchConditionComponent] = _defaultSearchCondition;
        searchFunction = mainSearchFunctionComponents[MainComponent];
    }

    /// <summary>Walks every step vector in list order, each ray starting afresh.</summary>
    public void DefaultMultiVectorSearch()
    {
        changeMovementVectors();
        squares = board.Squares;
        var singleVector = mainSearchFunctionComponents[SingleVectorSearchComponent];
        var defaultSingleVector = singleVector == _defaultSingleVector;
        _runSearchCondition = mainSearchFunctionComponents[SearchConditionComponent];
        try
        {
            // The rays as the list holds them now: a list put in its place during the run does not change this run.
            var vectors = movementVectors;
            var count = vectors.Count;
            for (var i = 0; i < count; i++)
            {
                currentDistance = 0;
                throughFire = false;
                activeMovementVector = vectors[i];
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

    /// <summary>Walks one ray until its maximum distance, the edge of the board or a stop.</summary>
    public void DefaultSingleVectorSearch()
    {
        stopSearch = false;
        if (currentDistance >= maxDistance) return;
        var searchCondition = _runSearchCondition ?? mainSearchFunctionComponents[SearchConditionComponent];
        var defaultCondition = searchCondition == _defaultSearchCondition;
        // The rays start from the parent option's square, else the piece's; no step of a ray moves either.
        var origin = parentOptionSquare?.coords ?? sourcePiece.Coords;
        do
        {
            searchTreeCondition = rootSearchTreeCondition;
            _activeOption = null;
            _stepCoords = Vector2Int.Zero;
            _stepDistance = 0;
            _stepVector = Vector2Int.Zero;
            _stepWillCatchFire = false;
            _stepWillDestroyFireAt = Vector2Int.Zero;
            _stepWillEnPassantable = false;
            currentDistance += 1;
            SetEnPassantable();

            currentDestination = origin + activeMovementVector * currentDistance + portalDelta;
            if (!squares.TryGetValue(currentDestination, out var square)) return;
            destinationSquare = square;

            _stepCoords = currentDestination;
            _stepDistance = currentDistance;
            _stepVector = activeMovementVector;

            if (defaultCondition) RunDefaultSearcher();
            else searchCondition();
        }
        while (currentDistance < maxDistance && !stopSearch);
    }

    /// <summary>Fire first, then the tree, then the portal: the atomics run whatever the tree decided.</summary>
    public void RunDefaultSearcher()
    {
        FireAtomic();
        searchTreeCondition?.RunSearchConditionFunction();
        PortalAtomic();
    }

    /// <summary>A pawn's two-square first step makes it capturable en passant.</summary>
    public void SetEnPassantable()
    {
        if (sourcePiece.PieceName != PieceName.Pawn || currentDistance != 2 || !sourcePiece.IsFirstMove) return;
        _stepWillEnPassantable = true;
        if (_activeOption is { } option) option.willEnPassantable = true;
    }

    /// <summary>Moves to the true or the false child of the current node and runs it.</summary>
    public void TraverseTree(bool isTrue)
    {
        searchTreeCondition = isTrue ? searchTreeCondition?.trueNode : searchTreeCondition?.falseNode;
        searchTreeCondition?.RunSearchConditionFunction();
    }

    /// <summary>
    /// A burning square sets the option on fire (for every piece) and becomes the fire to put out; every later
    /// square of the ray burns too, with the last fire crossed to put out.
    /// </summary>
    public void FireAtomic()
    {
        if (destinationSquare is null) return;
        if (destinationSquare.IsOnFire)
        {
            throughFire = true;
            referenceFireAt = currentDestination;
        }
        if (!throughFire) return;
        _stepWillCatchFire = true;
        _stepWillDestroyFireAt = referenceFireAt;
        if (_activeOption is { } option)
        {
            option.willCatchFire = true;
            option.willDestroyFireAt = referenceFireAt;
        }
    }

    /// <summary>
    /// A portal with a destination shifts the rest of the ray so that the next step lands on the exit square
    /// at the same distance; each tunnel is taken at most once per ray.
    /// </summary>
    public void PortalAtomic()
    {
        if (destinationSquare?.Portal is null || destinationSquare.DestinationPortal is not { } destination) return;
        if (tunnelIDs.Contains(destination.TunnelID)) return;
        tunnelIDs.Add(destination.TunnelID);

        var exit = destination.DesinationCoords;
        portalDelta += exit - currentDestination;
        currentDistance -= 1;
    }

    /// <summary>The piece standing on the current square: the first in placement order.</summary>
    private PieceEntity? Occupant()
    {
        if (destinationSquare is null) return null;
        var coords = destinationSquare.Coords;
        foreach (var piece in board.Pieces)
        {
            if (piece.Coords == coords) return piece;
        }
        return null;
    }

    private bool SameOwner(PieceEntity occupant) => occupant.PlayerEntity.PlayerId == sourcePiece.PlayerEntity.PlayerId;

    public void IsOccupiedAtomic()
    {
        var occupant = Occupant();
        TraverseTree(occupant is not null && occupant != sourcePiece);
    }

    public void IsOccupiedAtomicAcknowledgeSource() => TraverseTree(Occupant() is not null);

    /// <summary>Owners are compared by player id, not by team.</summary>
    public void IsSameTeam() => TraverseTree(Occupant() is { } occupant && SameOwner(occupant));

    public void IsSameTeamRook() =>
        TraverseTree(Occupant() is { } occupant && SameOwner(occupant) && occupant.PieceName == PieceName.Rook);

    public void CheckEnpassantability() =>
        TraverseTree(Occupant() is PawnEntity { PieceName: PieceName.Pawn, EnPassantable: true });

    /// <summary>Ends the ray after this step; the portal step still runs.</summary>
    public void StopSingleVectorSearch() => stopSearch = true;

    public void DoNothing()
    {
    }

    /// <summary>Runs the child search from the option being built, then the current node's true child if any.</summary>
    public void RunChildSearchBehavior()
    {
        if (childSearchBehavior is not null)
        {
            childSearchBehavior.parentOptionSquare = activeOptionSquare;
            childSearchBehavior.searchFunction?.Invoke();
        }
        if (searchTreeCondition?.trueNode is not null) TraverseTree(true);
    }

    /// <summary>Replaces the rays with the two steps at right angles to the parent option's step.</summary>
    public void UseParentMovementVectors()
    {
        if (parentOptionSquare is null) return;
        movementVectors = Helpers.GetOrthogonalVectors(parentOptionSquare.movementVector);
    }

    /// <summary>
    /// The castling test on an unmoved own rook: the king's option at the castling distance along this ray
    /// becomes the castling square, with the rook's square in slot 0 and its landing option in slot 1.
    /// </summary>
    public void CanCastle()
    {
        var rook = Occupant();
        if (rook is null || rook.PieceName != PieceName.Rook) return;

        var castlingDistance = (int)Math.Ceiling(board.BoardWidth * 0.5 - 2);
        if (currentDistance <= castlingDistance) return;

        var rookSquare = new OptionSquare { coords = currentDestination };
        if (!rook.IsFirstMove || !sourcePiece.IsFirstMove) return;

        var castling = new OptionSquare();
        var rookLanding = new OptionSquare();
        foreach (var option in sourcePiece.OptionSquares.Values)
        {
            if (option.movementVector != activeMovementVector) continue;
            if (option.distance == castlingDistance)
            {
                option.displayMarker = true;
                option.willCastle = true;
                option.isValid = true;
                castling = option;
            }
            else if (option.distance == castlingDistance - 1)
            {
                rookLanding = option;
            }
        }
        castling.optionSquareChildrenArray[0] = rookSquare;
        castling.optionSquareChildrenArray[1] = rookLanding;
    }

    /// <summary>
    /// The action of an option leaf: its sub-steps are fixed now and run, in this order, on the option being
    /// built when the leaf is reached.
    /// </summary>
    public Action GetOptionSquareAction(bool validate, bool capturing, bool capturingAtParent, bool setDistanceToParent,
        int searchDepth, bool setAsChild, bool traverse, bool addToSource, bool displayMarker)
    {
        return () =>
        {
            var option = activeOptionSquare;
            if (addToSource) sourcePiece.OptionSquares[option.coords] = option;
            if (validate && option.coords != sourcePiece.Coords) option.isValid = true;
            if (displayMarker) option.displayMarker = true;
            if (capturing)
            {
                option.whereCapture = currentDestination;
                stopSearch = true;
            }
            if (capturingAtParent)
            {
                if (parentOptionSquare is not null) option.whereCapture = parentOptionSquare.coords;
                stopSearch = true;
            }
            if (setDistanceToParent && parentOptionSquare is not null) option.distance = parentOptionSquare.distance;
            if (searchDepth > 0) option.searchDepth = searchDepth;
            if (setAsChild && parentOptionSquare is not null)
            {
                parentOptionSquare.AddChild(option, movementVectors.Count);
                option.parentOptionSquare = parentOptionSquare;
            }
            if (traverse) TraverseTree(true);
        };
    }
}
