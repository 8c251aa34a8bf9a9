using System.Globalization;
using System.Numerics;
using Board;
using Data;
using Engine;
using Gameplay;
using Tavrin;
using Vector2Int = Tavrin.Vector2Int;

namespace Menus.InGameMenu;

/// <summary>
/// One card of the shop drawer: the picture and price of a piece kind. A click shows the piece's description and
/// highlights the free squares of the home rows of the player to move, each with a marker; a marker click, or a drop
/// of the dragged card on such a square, asks the board to buy the piece there. Whatever happens, the card goes back
/// to its place in the drawer and its highlights and markers go.
/// </summary>
public sealed class InGameShopPiecePanel : Component, IClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDragCancelHandler
{
    /// <summary>How many rows at each player's end of the board a piece can be bought onto.</summary>
    public const int HomeRows = 3;

    /// <summary>What the player is told when a card is chosen and every square of the home rows is taken.</summary>
    public const string NoFreeSquareNotice = "No free square on your home rows!";

    internal Label _textPrice = null!;
    internal Image _imagePiece = null!;
    private bool _isDraggable;
    private bool _dragging;

    /// <summary>The holder in the drawer where the card rests.</summary>
    public RectTransform panelInShop = null!;
    public readonly PieceClickedEvent OnPieceClicked = new();
    /// <summary>The highlight laid on every home-row square while the card is chosen.</summary>
    public Template spawnSquare = null!;
    public BoardManager? boardManager;
    public readonly Dictionary<Vector2Int, OptionSquare> optionSquares = [];
    public readonly List<SceneObject> spawnSquares = [];
    public int startRow;
    private Piece? _piece;
    private bool _pieceSetUp;

    /// <summary>
    /// Whether the card may be dragged. A card taken away from the pointer in the middle of a drag (the turn passed)
    /// goes back to the drawer at once.
    /// </summary>
    public bool IsDraggable
    {
        get => _isDraggable;
        set
        {
            _isDraggable = value;
            if (!value && _dragging) CancelDrag();
        }
    }

    /// <summary>The card's piece (not a piece of the board).</summary>
    public Piece? Piece => _piece;

    /// <summary>The picture of the piece on the card.</summary>
    public Image PieceImage => _imagePiece;

    public string PriceText => _textPrice.Text;

    /// <summary>True while the card follows the pointer.</summary>
    public bool IsDragging => _dragging;

    private static InGameContextData Context => InGameContextData.Instance;

    protected override void Start()
    {
        if (_piece is null) SetUp();
    }

    /// <summary>
    /// Takes the piece among the card's children for the player to move and shows its price. The shop runs it as it
    /// makes the card, so the card is whole on the first frame it is drawn; otherwise it runs when the card starts.
    /// </summary>
    public void SetUp()
    {
        boardManager = BoardManager.Find(World);
        _piece = Object.GetComponentInChildren<Piece>(includeInactive: true);
        if (_piece is null || boardManager is null) return;
        _piece.SetInteractable(false);
        PreparePiece();
        _textPrice.Text = _piece.goldCost.ToString(CultureInfo.InvariantCulture);
        _textPrice.Transform.Parent?.SetAsLastSibling();
    }

    /// <summary>
    /// The card's piece for the player to move. Its kind's attributes are set once, the first time: setting them again
    /// would add to what a kind builds up (a pawn's steps) on every click. Later the piece only changes hands.
    /// </summary>
    private bool PreparePiece()
    {
        if (_piece is null || boardManager is null) return false;
        if (_pieceSetUp)
        {
            _piece.SetOwner(Context.ActivePlayer);
            return true;
        }
        _piece.SetUpForShop(boardManager, Context.ActivePlayer, BoardManager.ToPieceName(_piece.Name));
        _pieceSetUp = true;
        return true;
    }

    /// <summary>True when this device may act for the player to move: always on one device, online only in its own turn.</summary>
    private bool MayBuyNow() => boardManager is { } board && !Context.IsGameOver && board.MultiplayerCondition();

    public void OnClick(PointerEvent e)
    {
        // A right click puts a choice down, as it does on the board.
        if (e.Button == PointerButton.Right)
        {
            ClearSelection();
            return;
        }
        if (!PreparePiece()) return;
        var piece = _piece!;
        OnPieceClicked.Invoke(new PieceClickedArgs
        {
            PieceName = piece.pieceName.ToString(), PieceCost = piece.goldCost.ToString(CultureInfo.InvariantCulture), PieceColor = piece.pieceColor,
        });
        ClearSelection();
        if (!MayBuyNow()) return;
        ShowSpawnSquares();
        foreach (var marker in piece.Markers)
        {
            if (marker.GetComponent<MarkerClickListener>() is not { } listener) continue;
            listener.PieceType = piece.pieceType;
            listener.OnMarkerClicked.AddListener(OnSpawnMarkerClicked);
        }
    }

    /// <summary>
    /// The highlights and markers of the squares the piece can be bought onto; when every home-row square is taken,
    /// the player is told so with the notice of a refused action.
    /// </summary>
    private void ShowSpawnSquares()
    {
        var piece = _piece!;
        var board = boardManager!;
        var options = GetMoveOptions(board.Squares);
        piece.optionSquares.Clear();
        foreach (var (coords, option) in options) piece.optionSquares[coords] = option;
        piece.InstantiateMarkers(false, false);
        if (options.Count == 0) board.actionManager.OnInvalidMove.Invoke(NoFreeSquareNotice);
    }

    /// <summary>
    /// Highlights every square of the three home rows of the player to move and returns the free ones as options:
    /// rows 1 to 3 for the first player, the last three rows for the second, across the whole width of the board.
    /// </summary>
    public Dictionary<Vector2Int, OptionSquare> GetMoveOptions(SquareMap squares)
    {
        startRow = Context.ActivePlayer.PlayerIndex.Value == 0 ? 1 : boardManager!.boardHeight - 2;
        optionSquares.Clear();
        for (var x = 1; x <= squares.Width; x++)
        {
            for (var y = startRow; y < startRow + HomeRows; y++)
            {
                if (squares.Get(x, y) is not { } square) break;
                spawnSquares.Add(World.Instantiate(spawnSquare, square.RootObjects));
                var option = new OptionSquare { coords = new Vector2Int(x, y), willCatchFire = square.OnFire() };
                if (square.Occupant is not null) continue;
                option.isValid = true;
                option.displayMarker = true;
                optionSquares[option.coords] = option;
            }
        }
        return optionSquares;
    }

    /// <summary>A marker was clicked: buy the piece on the square under the pointer (a right click only puts the choice down).</summary>
    public void OnSpawnMarkerClicked(MarkerClickListenerArgs args)
    {
        if (args.EventData.Button != PointerButton.Right) TryPurchaseAt(args.EventData.Position);
        ResetToShop();
        ClearSelection();
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsDraggable) return;
        _piece?.DestroyMarkers();
        if (!PreparePiece()) return;
        ClearSelection();
        _dragging = true;
        if (MayBuyNow()) ShowSpawnSquares();
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDraggable)
        {
            if (_dragging) CancelDrag();
            else World.Events.CancelDrag();
            return;
        }
        if (!_dragging) return;
        Object.RectTransform?.MovePivotToScreen(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!_dragging) return;
        if (IsDraggable) TryPurchaseAt(e.Position);
        EndDrag();
    }

    /// <summary>The pointer system gave the drag up (the pointer left the window): the card goes back and buys nothing.</summary>
    public void OnDragCancel(PointerEvent e)
    {
        if (_dragging) EndDrag();
    }

    private void CancelDrag()
    {
        EndDrag();
        if (World.Events.DraggedObject == Object) World.Events.CancelDrag();
    }

    private void EndDrag()
    {
        _dragging = false;
        Transform.LocalScale = Vector2.One;
        ResetToShop();
        ClearSelection();
    }

    /// <summary>Asks the board to buy the piece on the square under a screen point, when that square is one of the options.</summary>
    private void TryPurchaseAt(Vector2 screenPoint)
    {
        if (_piece is not { } piece || boardManager is not { } board || !MayBuyNow() || piece.Player != Context.ActivePlayer) return;
        // The card itself stands under the pointer at a drop: it is left out, so the square beneath it is found.
        foreach (var hit in World.Events.RaycastAll(screenPoint, ignore: Object))
        {
            if (hit.Object.GetComponentInParent<Square>() is not { } square) continue;
            piece.targetCoords = square.coords;
            if (Helpers.GetOptionSquare(square.coords, optionSquares) is { } option)
            {
                piece.statusEffects.onFire = option.willCatchFire;
                board.CheckPurchasePiece(piece, option.coords);
            }
            return;
        }
    }

    /// <summary>Puts the card back in its holder.</summary>
    public void ResetToShop()
    {
        if (Object.RectTransform is { } rect) rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Removes the board's markers and this card's highlights.</summary>
    public void ClearSelection()
    {
        if (boardManager is not null) boardManager.DestroyMarkers();
        ClearHighlights();
        _piece?.optionSquares.Clear();
    }

    /// <summary>Destroys the highlights this card laid on the board.</summary>
    public void ClearHighlights()
    {
        foreach (var highlight in spawnSquares) World.Destroy(highlight);
        spawnSquares.Clear();
    }

    /// <summary>Highlights outlive the card's markers never: once every marker is gone, whoever removed them, the highlights go too.</summary>
    protected override void Update()
    {
        if (spawnSquares.Count == 0 || _dragging || _piece is null) return;
        foreach (var marker in _piece.Markers) if (!marker.IsDestroyed) return;
        ClearHighlights();
    }
}
