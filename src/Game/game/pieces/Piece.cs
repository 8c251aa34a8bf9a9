using Board;
using Engine;
using Gameplay;
using Tavrin;

/// <summary>
/// The base of the fourteen piece kinds: the piece's attributes (cost, steps, distances, flags), its searches and
/// their option map, its markers, its answers to clicks and drags, its moves with capture, fire and fog, and the
/// generic ability of placing or removing an object on a square. The kinds override the virtual operations.
/// Pointer handling is in Piece.Pointer.cs, markers in Piece.Markers.cs, searching in Piece.Searching.cs,
/// moving and the ability in Piece.Moving.cs.
/// </summary>
public partial class Piece : Component
{
    public const string StatusEffectsTemplatePath = "Prefabs/StatusEffects/Status Effects Area";

    protected Vector2Int _coords;
    public Vector2Int targetCoords;
    protected BoardManager? _boardManager;
    public Template? abilityTemplate;
    public Template? StatusEffectsTemplate;
    public bool hasAbility;
    public StatusEffects statusEffects = null!;
    public bool willBeDestroyed;
    public List<Vector2Int> movementVectors = [];
    public int maxDistance;
    public int goldCost;
    public bool canAttackMove;
    public List<Vector2Int> abilityVectors = [];
    public int abilityMaxDistance;
    public bool abilityCanAttackMove;
    protected Player? _player;
    public List<SearchBehavior> searchBehaviors = [];
    public List<SearchBehavior> abilitySearchBehaviors = [];
    public Dictionary<Vector2Int, OptionSquare> optionSquares = [];
    public Square? parentBeforeDrag;
    public PieceColor pieceColor;
    public PieceName pieceName;
    public PieceType pieceType;
    public int pieceID;
    public bool firstMove;
    public bool invincible;
    public bool isGameActive;
    public bool abilityDestroy;
    public Camera? mainCamera;
    protected int _clickCount;
    protected float _lastTimeClicked;
    protected float _doubleClickWaitingTime = 0.25f;
    protected CanvasGroup? _canvasGroup;
    protected SceneObject[] _markers = [];

    /// <summary>The square the piece stands on.</summary>
    public Vector2Int Coords => _coords;

    /// <summary>The owner.</summary>
    public Player? Player => _player;

    public BoardManager? BoardManager => _boardManager;

    public SceneObject[] Markers => _markers;

    /// <summary>The piece's opacity and pointer blocking.</summary>
    public CanvasGroup? CanvasGroup => _canvasGroup;

    protected override void Wake()
    {
        StatusEffectsTemplate = World.Content.LoadTemplate(StatusEffectsTemplatePath);
        var status = World.Instantiate(StatusEffectsTemplate, Transform);
        statusEffects = status.GetComponent<StatusEffects>()
            ?? throw new InvalidOperationException($"the template \"{StatusEffectsTemplatePath}\" has no StatusEffects");
        statusEffects.piece = this;
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Makes the new piece a piece of the board: owner, id, kind, square, then the kind's attributes.</summary>
    public void Initialize(Player player, BoardManager boardManager, Vector2Int coords, PieceName pieceName)
    {
        _player = player;
        _boardManager = boardManager;
        ForgetSearches();
        pieceID = boardManager.pieceIDGlobalCounter;
        mainCamera = Camera.Main(World);
        this.pieceName = pieceName;
        pieceType = PieceType.Standard;
        _coords = coords;
        isGameActive = true;
        firstMove = true;
        pieceColor = player.CurrentPieceColor.Value;
        SetPieceAttributes();
        movementVectors.Add(Vector2Int.Zero);
        boardManager.pieceIDGlobalCounter++;
    }

    /// <summary>Gives the owner for a piece that is not on the board (a shop card's display piece).</summary>
    public void SetOwner(Player? player) => _player = player;

    /// <summary>
    /// Makes this copy the piece of a shop card: its board, its owner (the player who would buy it) and its kind, then
    /// the kind's attributes, its price among them. It takes no piece id: only pieces placed on the board number
    /// themselves from the board's counter, so that both devices of an online match hand out the same ids.
    /// </summary>
    public void SetUpForShop(BoardManager board, Player player, PieceName kind)
    {
        _boardManager = board;
        _player = player;
        pieceName = kind;
        pieceType = PieceType.Standard;
        SetPieceAttributes();
    }

    /// <summary>The kind's attributes; the base sets none.</summary>
    public virtual void SetPieceAttributes()
    {
    }

    /// <summary>
    /// Whether this device's player may act with the piece: it is active, and it belongs to this device's player
    /// (online) or to the player to move (local play). In local play the board's network index stays 0, so it says
    /// nothing about who may act there.
    /// </summary>
    public bool PassesOwnerTest()
    {
        if (!isGameActive || _player is null || _boardManager is null) return false;
        var index = _player.PlayerIndex.Value;
        return _boardManager.Multiplayer ? index == _boardManager.PlayerNetworkIndex : index == _boardManager.activeID;
    }

    public void SetInteractable(bool interactable)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.BlocksRaycasts = interactable;
        _canvasGroup.Interactable = interactable;
    }

    public void SetVisible(bool visible)
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = visible ? 1 : 0;
    }

    public Square? GetSquare() => _boardManager?.Squares.Get(_coords);

    /// <summary>Moves the piece under <paramref name="anchor"/>, centred and in the anchor's cell units.</summary>
    protected internal void PlaceUnder(Transform anchor)
    {
        Transform.SetParent(anchor);
        Transform.LocalScale = System.Numerics.Vector2.One;
        Transform.LocalRotation = 0;
        Transform.LocalPosition = System.Numerics.Vector2.Zero;
        SetDrawOrder(BoardDrawOrder.Piece);
    }

    private void SetDrawOrder(int order)
    {
        foreach (var sprite in Object.GetComponents<SpriteRenderer>()) sprite.SortingOrder = order;
    }
}
