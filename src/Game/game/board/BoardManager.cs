using System.Numerics;
using Audio;
using Data;
using Databases;
using Engine;
using Gameplay;
using Menus.InGameMenu;
using Tavrin;

namespace Board;

/// <summary>
/// The board of the running match, on the object tagged "Board": builds the squares, pieces and gold mines from the
/// game settings, owns every piece, and is the one entry through which the local player's moves, abilities,
/// purchases and passes reach the rules. Each accepted action is recorded by the action manager, handed to the
/// match controller for the other device and carried out at once.
/// </summary>
public partial class BoardManager : Component
{
    public const string Tag = "Board";

    public RectTransform parentTransform = null!;
    public BoardGridLayout rootSquares = null!;
    public Template pawnGO = null!, squareGO = null!, rookGO = null!, camelGO = null!, bishopGO = null!, knightGO = null!,
        fireMageGO = null!, frostMageGO = null!, fogMageGO = null!, queenGO = null!, kingGO = null!, wayMakerGO = null!,
        kineticGO = null!, scoutGO = null!, swapperGO = null!, goldMineGO = null!;
    public int boardHeight;
    public int boardWidth;
    public int boardRotation;
    public int tunnelIDCounter;
    public Vector2Int BoardCellSize;
    public List<Piece> allPieces = [];
    public int turnCounter;
    public int activeID;
    public int pieceIDGlobalCounter;
    public int abilityObjectIDGlobalCounter;
    private readonly List<Square> _lastMoveIndicators = [];
    public SquareMap Squares = new(0, 0);
    public MoveRecorder? moveRecorder;
    public ActionManager actionManager = null!;
    public int PlayerNetworkIndex;
    public bool Multiplayer;
    public bool usingAbility;
    public PieceClickedEvent OnPieceClicked = new();
    public GameControllerScript? gameControllerScript;
    private ListCustomGameSettings? _listCustomGameSettings;
    private ListThemeProfiles? _listThemeProfiles;

    /// <summary>The board of the scene: the one on the object tagged "Board".</summary>
    public static BoardManager? Find(World world) => world.FindWithTag(Tag)?.GetComponent<BoardManager>();

    /// <summary>The game settings of every board, loaded when the board wakes.</summary>
    public ListCustomGameSettings? ListCustomGameSettings => _listCustomGameSettings;

    /// <summary>The squares whose last-move indicator this board placed.</summary>
    public IReadOnlyList<Square> LastMoveIndicators => _lastMoveIndicators;

    protected override void Wake()
    {
        _listCustomGameSettings = World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath);
        _listThemeProfiles = World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath);
        moveRecorder = GetComponent<MoveRecorder>();
        gameControllerScript = World.FindWithTag("GameManager")?.GetComponent<GameControllerScript>();
        Multiplayer = AppContextData.Instance.IsMultiplayer.Value;
    }

    protected override void Update()
    {
        // Every frame, so by index rather than over a copy; bringing indicators in line removes no piece.
        for (var i = 0; i < allPieces.Count; i++)
            if (!allPieces[i].IsDestroyed) allPieces[i].statusEffects.UpdateStatus();
    }

    private static InGameContextData Context => InGameContextData.Instance;

    /// <summary>
    /// Builds the board: squares column by column, then the layout's pieces, then the gold mines. The layout is read
    /// first, so a layout that cannot be read fails (naming the board, row and column) before anything is built.
    /// </summary>
    public void Initialize(CustomGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var players = Context.Players;
        var layoutIndex = players.Length - 2;
        if (layoutIndex < 0 || layoutIndex >= settings.MapData.Count)
            throw new InvalidOperationException($"board \"{settings.BoardName}\" has no layout for {players.Length} players");
        var cells = BoardLayout.Read(settings.BoardName, settings.MapData[layoutIndex], settings.BoardSize.x, settings.BoardSize.y);

        boardWidth = settings.BoardSize.x;
        boardHeight = settings.BoardSize.y;
        var cell = CellSizeFor(parentTransform.Size.Y, World.SafeArea, boardHeight);
        rootSquares.CellSize = new Vector2(cell, cell);
        rootSquares.ConstraintCount = settings.BoardSize.y;
        Squares = new SquareMap(boardWidth, boardHeight);

        for (var x = 1; x <= boardWidth; x++)
        {
            for (var y = 1; y <= boardHeight; y++)
            {
                boardRotation = PlayerNetworkIndex != 0 ? 2 : 0;
                rootSquares.Transform.LocalRotation = boardRotation != 0 ? 180f : 0f;
                CreateSquare(x, y);
            }
        }
        rootSquares.ApplyLayout();

        foreach (var c in cells)
        {
            Log.Info($"{c.Piece}{c.Owner}");
            Log.Info("piece: " + c.Piece + " index: " + c.Owner);
            Log.Info(players.Length.ToString());
            PlacePiece(players[c.PlayerIndex], c.Piece, c.X, c.Y);
        }
        foreach (var mine in settings.GoldData) PlaceGold(mine.Location, mine.Income);
    }

    /// <summary>
    /// The side of a cell: the parent's height without the bottom inset of the safe area, truncated, shared by the rows,
    /// less 5. A product that is not a number counts as the smallest int.
    /// </summary>
    public static int CellSizeFor(float parentHeight, RectF safeArea, int rows)
    {
        var product = (double)parentHeight * (1 - safeArea.Y / (double)safeArea.Height);
        var truncated = double.IsFinite(product) && product is >= int.MinValue and <= int.MaxValue ? (int)Math.Truncate(product) : int.MinValue;
        return truncated / rows - 5;
    }

    private void CreateSquare(int x, int y)
    {
        Helpers.BoardTransform(x, y, boardRotation, boardWidth, boardHeight);
        var o = World.Instantiate(squareGO, rootSquares.Transform);
        o.Name = "Square(" + x + ", " + y + ")";
        o.Transform.LocalPosition = Vector2.Zero;
        o.Transform.LocalScale = Vector2.One;
        o.Transform.LocalRotation = boardRotation != 0 ? 180f : 0f;
        var square = o.GetComponent<Square>() ?? throw new InvalidOperationException($"the square template \"{squareGO.Name}\" has no Square");
        square.SetColor((x + y) % 2 == 1 ? SquareColor.Light : SquareColor.Dark);
        Squares.Set(x, y, square);
    }

    /// <summary>Places a new piece of the kind for the player on (x, y), in the default theme's picture.</summary>
    public Piece PlacePiece(Player player, PieceName name, int x, int y)
    {
        var square = Squares.Get(x, y) ?? throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is not a square of the {boardWidth} by {boardHeight} board");
        var o = World.Instantiate(TemplateFor(name), square.RootPreFogPiece);
        o.Transform.Position = square.Transform.Position;
        var piece = o.GetComponent<Piece>() ?? throw new InvalidOperationException($"the template of {name} has no Piece");
        piece.Initialize(player, this, new Vector2Int(x, y), name);
        ApplyTheme(piece);
        // A piece bought or promoted onto fog stands in it, hidden like any other.
        if (square.IsFogged)
        {
            piece.PlaceUnder(square.RootPiece);
            piece.statusEffects.SetHidden(true);
        }
        allPieces.Add(piece);
        player.ListPieces.Add(piece);
        return piece;
    }

    private void ApplyTheme(Piece piece)
    {
        var theme = (_listThemeProfiles ?? World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath)).GetDefaultThemeProfile();
        if (theme is null || piece.Object.GetComponentInChildren<SpriteRenderer>() is not { } image) return;
        var black = piece.pieceColor == PieceColor.Black;
        var pictures = theme.GetPieceTheme(piece.pieceName);
        var sprite = black ? pictures.spriteBlackPiece : pictures.spriteWhitePiece;
        image.Sprite = sprite;
        image.Color = black ? theme.colorTintBlackPiece : theme.colorTintWhitePiece;
        // Keep the picture's aspect inside the piece's box.
        var box = Math.Max(image.Size.X, image.Size.Y);
        if (sprite is { Width: > 0, Height: > 0 })
            image.Size = sprite.Aspect >= 1 ? new Vector2(box, box / sprite.Aspect) : new Vector2(box * sprite.Aspect, box);
    }

    public Template TemplateFor(PieceName name) => name switch
    {
        PieceName.King => kingGO,
        PieceName.Queen => queenGO,
        PieceName.Pawn => pawnGO,
        PieceName.Rook => rookGO,
        PieceName.Bishop => bishopGO,
        PieceName.Knight => knightGO,
        PieceName.Camel => camelGO,
        PieceName.FireMage => fireMageGO,
        PieceName.FrostMage => frostMageGO,
        PieceName.FogMage => fogMageGO,
        PieceName.WayMaker => wayMakerGO,
        PieceName.Kinetic => kineticGO,
        PieceName.Scout => scoutGO,
        PieceName.Swapper => swapperGO,
        _ => throw new NotImplementedException($"no piece template for the piece kind {name}"),
    };

    public void PlaceGold(Vector2Int destination, int income)
    {
        var square = Squares.Get(destination) ?? throw new ArgumentOutOfRangeException(nameof(destination), $"a gold mine at {destination} lies off the board");
        var o = World.Instantiate(goldMineGO, square.RootGold);
        if (o.GetComponent<GoldMine>() is { } mine) mine.income = income;
    }

    public void RemovePiece(Piece piece, string cause)
    {
        Log.Info("Removed " + piece.Name + cause);
        piece.willBeDestroyed = true;
        allPieces.Remove(piece);
        piece.Player?.ListPieces.Remove(piece);
        World.Destroy(piece.Object);
    }

    public Piece? GetPiece(int pieceID)
    {
        foreach (var piece in allPieces)
            if (piece.pieceID == pieceID) return piece;
        return null;
    }

    public Square? GetSquare(int x, int y) => Squares.Get(x, y);

    /// <summary>The kind of a piece copy, from its object name ("King(Clone)" and so on).</summary>
    public static PieceName ToPieceName(string name) => name switch
    {
        "King(Clone)" => PieceName.King,
        "Queen(Clone)" => PieceName.Queen,
        "Pawn(Clone)" => PieceName.Pawn,
        "Rook(Clone)" => PieceName.Rook,
        "Bishop(Clone)" => PieceName.Bishop,
        "Knight(Clone)" => PieceName.Knight,
        "Camel(Clone)" => PieceName.Camel,
        "FireMage(Clone)" => PieceName.FireMage,
        "FrostMage(Clone)" => PieceName.FrostMage,
        "FogMage(Clone)" => PieceName.FogMage,
        "WayMaker(Clone)" => PieceName.WayMaker,
        "Kinetic(Clone)" => PieceName.Kinetic,
        "Scout(Clone)" => PieceName.Scout,
        "Swapper(Clone)" => PieceName.Swapper,
        _ => throw new NotImplementedException("Don't know what PieceName to use to represent " + name),
    };

    /// <summary>Puts out the fire on the square, with the fire sound.</summary>
    public void ExtinguishFireAt(Vector2Int destination)
    {
        if (Squares.Get(destination) is not { } square) return;
        if (square.RootFire.Find("Fire") is { } fire) World.Destroy(fire.Object);
        AudioManager.Instance.PlaySE(AudioConsts.Fire);
    }

    /// <summary>True in local play; online only while this device's player is the one to move.</summary>
    public bool MultiplayerCondition() => !Multiplayer || PlayerNetworkIndex == Context.ActivePlayer.PlayerIndex.Value;

    /// <summary>No action passes once the match is over (an ability would otherwise still find its budget open).</summary>
    private bool MatchIsOver()
    {
        if (!Context.IsGameOver) return false;
        Log.Info("The match is over; no more actions");
        return true;
    }

    /// <summary>The text the player sees when a frozen piece of the player to move is asked to act.</summary>
    public const string FrozenRefusal = "This piece is frozen and cannot act!";

    /// <summary>Tells the player to move, on the device that moves, why the piece did nothing.</summary>
    private void RefuseFrozen(Piece piece)
    {
        if (piece.Player == Context.ActivePlayer && MultiplayerCondition()) actionManager.OnInvalidMove.Invoke(FrozenRefusal);
    }

    private void SendAndManifestLastUnit()
    {
        var unit = actionManager.actionUnitLedger[^1];
        gameControllerScript?.TellAnyOpponentsAboutAction(unit);
        actionManager.Manifest(unit);
    }

    public void CheckMovePiece(Vector2Int from, Vector2Int to)
    {
        if (Squares.Get(from) is not { } source || Squares.Get(to) is null)
        {
            Log.Warning("Failed to move piece due to out-of-bounds source/dest coordinates: " + string.Format("{0} -> {1}", from, to));
            return;
        }
        if (source.Occupant is { } piece) CheckMovePiece(from, to, piece);
    }

    public void CheckMovePiece(Vector2Int from, Vector2Int to, Piece pieceToMove)
    {
        if (Squares.Get(from) is null || Squares.Get(to) is null)
        {
            Log.Warning("Failed to move piece due to out-of-bounds source/dest coordinates: " + string.Format("{0} -> {1}", from, to));
            return;
        }
        if (MatchIsOver()) return;
        var active = Context.ActivePlayer;
        if (!active.CanMakeMoveAction(pieceToMove.pieceType) || !(active.moveActionCounter < active.moveActionCounterLimit))
        {
            Log.Info("Don't wait your turn, bet on yourself and have the confidence to say 'my time is now'");
            return;
        }
        if (pieceToMove.statusEffects.frozen >= 1)
        {
            Log.Info("To appreciate the beauty of a snowflake it is necessary to stand out in the cold");
            RefuseFrozen(pieceToMove);
            return;
        }
        var option = Helpers.GetOptionSquare(to, pieceToMove.optionSquares);
        if (option is null || !MultiplayerCondition()) return;
        var owner = pieceToMove.Player!;
        if (!actionManager.IsMoveValid(owner.PlayerIndex.Value, pieceToMove.pieceID, pieceToMove.pieceName, [option.coords]))
        {
            Log.Info("Found repeat move!");
            return;
        }
        actionManager.RecordPieceMove(owner.PlayerIndex.Value, pieceToMove.pieceID, option);
        SendAndManifestLastUnit();
        Log.Info("Moved Piece");
    }

    public void UseAbility(Piece piece, Square square)
    {
        if (MatchIsOver()) return;
        if (piece.statusEffects.frozen >= 1)
        {
            Log.Info("To appreciate the beauty of a snowflake it is necessary to stand out in the cold");
            RefuseFrozen(piece);
            return;
        }
        var active = Context.ActivePlayer;
        if (piece.Player != active || !(active.abilityActionCounter < 1))
        {
            Log.Info("Patience is not simply the ability to wait - it's how we behave while we are waiting");
            return;
        }
        if (!MultiplayerCondition()) return;
        var locations = piece.CheckUseAbility(square.coords);
        if (locations.Length == 0) return;
        if (piece.pieceName is PieceName.Kinetic or PieceName.Swapper
            && !actionManager.IsMoveValid(active.PlayerIndex.Value, piece.pieceID, piece.pieceName, locations))
        {
            Log.Info("Found repeat move by kinetic/swapper!");
            return;
        }
        var option = piece.optionSquares.TryGetValue(locations[0], out var found) ? found : new OptionSquare { coords = locations[0] };
        actionManager.RecordAbilityUse(active.PlayerIndex.Value, piece.pieceID, abilityObjectIDGlobalCounter, locations, option,
            piece.abilityDestroy, piece.pieceName);
        SendAndManifestLastUnit();
        Log.Info("Ability Used");
    }

    /// <summary>
    /// A shop purchase of <paramref name="piece"/> (the card's template piece, owned by the active player, its fire flag
    /// telling whether the destination burns) onto <paramref name="destination"/>.
    /// </summary>
    public void CheckPurchasePiece(Piece piece, Vector2Int destination)
    {
        if (MatchIsOver()) return;
        var active = Context.ActivePlayer;
        var spent = active.moveActionCounter + active.abilityActionCounter + active.createPieceCounter;
        if (active.CurrentGold.Value < piece.goldCost || !(active.createPieceCounter < active.createPieceCounterLimit)
            || active.actionCounterLimit - spent < 1)
        {
            actionManager.OnInvalidMove.Invoke("Not enough gold!");
            Log.Info("Not Enough Money");
            return;
        }
        if (active.ListPieces.Count >= PeerActionCheck.PieceLimit)
        {
            actionManager.OnInvalidMove.Invoke("You can only have 18 pieces on board!");
            return;
        }
        if (!MultiplayerCondition()) return;
        var owner = piece.Player ?? active;
        actionManager.RecordPieceCreation(owner.PlayerIndex.Value, piece.pieceName, piece.goldCost, piece.statusEffects.onFire, destination);
        SendAndManifestLastUnit();
    }

    /// <summary>Carries out a creation unit: pays, places the piece (inactive until its owner's next turn), burns it on fire.</summary>
    public void PurchasePiece(ActionUnit unit, Vector2Int destination)
    {
        var active = Context.ActivePlayer;
        active.UpdateGold(-unit.gold);
        var piece = PlacePiece(active, unit.pieceName, destination.x, destination.y);
        piece.isGameActive = false;
        if (unit.optionSquare.willCatchFire)
        {
            piece.statusEffects.onFire = true;
            ExtinguishFireAt(destination);
        }
        active.IncrementAction(ActionType.Create, piece.pieceType, 1);
    }

    /// <summary>The pass: records, sends and carries out a next-turn unit.</summary>
    public void SwitchPlayer()
    {
        if (MatchIsOver() || !MultiplayerCondition()) return;
        actionManager.RecordTurnFinish(Context.ActivePlayer.PlayerIndex.Value);
        SendAndManifestLastUnit();
    }

    /// <summary>
    /// The player whose eyes the board shows: online, this device's player; in a match on one device, the player to
    /// move, so that the view changes hands with the turn.
    /// </summary>
    public Player? Viewer
    {
        get
        {
            var players = Context.Players;
            if (!Multiplayer) return players.Length > 0 ? Context.ActivePlayer : null;
            return PlayerNetworkIndex >= 0 && PlayerNetworkIndex < players.Length ? players[PlayerNetworkIndex] : null;
        }
    }

    /// <summary>Shows and hides the pieces in fog for the viewer, as they are after a change of viewer.</summary>
    public void RefreshFogView()
    {
        foreach (var piece in allPieces)
            if (!piece.IsDestroyed && piece.statusEffects.hidden) piece.statusEffects.SetHidden(true);
    }

    /// <summary>Marks the square of a carried-out action, unless the opponent moved into fog that the viewer cannot see through.</summary>
    public void PlaceLastMove(Vector2Int destination)
    {
        if (Squares.Get(destination) is not { } square) return;
        var viewer = Viewer;
        if (square.IsFogged && viewer is not null && viewer.TeamID.Value == Context.ActivePlayer.TeamID.Value)
        {
            Log.Info("Don't show last move indicator!");
            return;
        }
        square.InstantiateLastMoveIndicator(true);
        _lastMoveIndicators.Add(square);
    }

    public void ClearLastMoveIndicators()
    {
        foreach (var square in _lastMoveIndicators) square.DestroyMoveIndicator(true);
        _lastMoveIndicators.Clear();
    }

    public void DestroyMarkers()
    {
        foreach (var square in Squares) square?.DestroyMarker();
    }
}
