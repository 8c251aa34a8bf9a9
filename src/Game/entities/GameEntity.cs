using Entities.Utils;
using Tavrin;

namespace Entities;

/// <summary>
/// An engine-free match: a board, two players and their pieces built from a board layout, and move
/// requests tested against the active player's budget and then against the piece's own search.
/// The caller sets <see cref="ActivePlayer"/> and the players' limits; the model has no turns.
/// </summary>
public sealed class GameEntity
{
    public GameEntity() => Board = new BoardEntity(Log);

    /// <summary>Where the model's log lines go; shared with the board and the players.</summary>
    public EntityLog Log { get; } = new();

    public BoardEntity Board { get; set; }

    /// <summary>White first, then Black.</summary>
    public List<PlayerEntity> Players { get; } = [];

    public List<BoardEntity> History { get; } = [];

    /// <summary>The player whose budget move requests spend.</summary>
    public PlayerEntity? ActivePlayer { get; set; }

    /// <summary>
    /// Builds the board, the two players, the squares and the pieces. A bad layout fails with a
    /// <see cref="FormatException"/> (or <see cref="NotImplementedException"/> for a kind the model has no
    /// entity for) before anything is built.
    /// </summary>
    public void CreateGame(CreateGameArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (Players.Count > 0) throw new InvalidOperationException("this game has already been created");
        if (args.MapWidth < 0 || args.MapHeight < 0)
            throw new ArgumentException($"the board size {args.MapWidth} by {args.MapHeight} is negative", nameof(args));
        if (args.MapData.Count == 0) throw new ArgumentException("MapData holds no board layout", nameof(args));

        var placements = EntityLayout.Parse(args.MapData[0]);

        Board.BoardWidth = args.MapWidth;
        Board.BoardHeight = args.MapHeight;

        Players.Add(NewPlayer(0, 1, PieceColor.White, new Vector2Int(0, 1), args));
        Players.Add(NewPlayer(1, 2, PieceColor.Black, new Vector2Int(0, -1), args));

        for (var x = 1; x <= args.MapWidth; x++)
        {
            for (var y = 1; y <= args.MapHeight; y++)
            {
                var coords = new Vector2Int(x, y);
                var gold = args.GoldLocation.FirstOrDefault(g => g.Coords == coords);
                Board.CreateSquare(coords, gold.Coords == coords ? gold.Income : 0);
            }
        }

        foreach (var placement in placements)
            Board.PlacePiece(Players[placement.PlayerIndex], placement.PieceName, placement.Coords);
    }

    /// <summary>True when the piece moved to <paramref name="to"/>.</summary>
    public bool TryMovePiece(Vector2Int from, Vector2Int to, PieceEntity pieceToMove) =>
        CanMakeMoveAction(pieceToMove) && Board.TryMovePiece(from, to, pieceToMove);

    /// <summary>Whether the active player has a move action left for this piece.</summary>
    public bool CanMakeMoveAction(PieceEntity pieceToMove)
    {
        ArgumentNullException.ThrowIfNull(pieceToMove);
        var player = ActivePlayer ?? throw new InvalidOperationException("set ActivePlayer before requesting a move");
        if (player.CanMakeMoveAction(pieceToMove.PieceType) && player.MoveActionCounterLimit > player.MoveActionCounter)
            return true;

        Log.Info("Don't wait your turn, bet on yourself and have the confidence to say 'my time is now'");
        return false;
    }

    private PlayerEntity NewPlayer(int playerId, int teamId, PieceColor color, Vector2Int forward, CreateGameArgs args) => new(Log)
    {
        PlayerId = playerId,
        TeamId = teamId,
        PlayerColor = color,
        PieceForwardOrientation = forward,
        StartingGold = args.StartingGold,
        GameTimer = args.GameTimer,
    };
}
