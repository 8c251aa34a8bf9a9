using Board;
using Entities.Others;
using Entities.Utils;
using Tavrin;

namespace Entities;

/// <summary>
/// The board of the entity model: its squares, the ability effects lying on them, the pieces in play and
/// the captured ones. A coordinate without a square is off the board.
/// </summary>
public sealed class BoardEntity
{
    public BoardEntity(EntityLog? log = null) => Log = log ?? new EntityLog();

    public EntityLog Log { get; set; }

    public int BoardWidth { get; set; }
    public int BoardHeight { get; set; }
    public Dictionary<Vector2Int, SquareEntity> Squares { get; } = [];

    /// <summary>The ability effect lying on a square, at most one per square.</summary>
    public Dictionary<Vector2Int, AbilityEntity> PlacedAbility { get; } = [];

    /// <summary>The pieces in play, in order of placement.</summary>
    public List<PieceEntity> Pieces { get; } = [];

    /// <summary>The captured pieces, in order of capture.</summary>
    public List<PieceEntity> RemovedPieces { get; } = [];

    public SquareEntity CreateSquare(Vector2Int coords, int goldIncome = 0)
    {
        var square = new SquareEntity { Coords = coords, goldIncome = goldIncome };
        Squares[coords] = square;
        return square;
    }

    /// <summary>Builds a piece of the given kind for <paramref name="playerEntity"/> and puts it on <paramref name="coords"/>.</summary>
    public PieceEntity PlacePiece(PlayerEntity playerEntity, PieceName pieceName, Vector2Int coords)
    {
        var piece = EntityHelper.PieceNameToEntity(this, playerEntity, pieceName);
        piece.PlayerEntity = playerEntity;
        piece.PieceId = Pieces.Count;
        piece.Coords = coords;
        Pieces.Add(piece);
        return piece;
    }

    /// <summary>
    /// Moves the piece to <paramref name="to"/> when its search finds a valid option there. The search
    /// starts from the piece's own position; <paramref name="from"/> is only checked to be on the board.
    /// </summary>
    public bool TryMovePiece(Vector2Int from, Vector2Int to, PieceEntity pieceToMove)
    {
        ArgumentNullException.ThrowIfNull(pieceToMove);
        if (!Squares.ContainsKey(from) || !Squares.ContainsKey(to))
        {
            Log.Warning("Failed to move piece due to out-of-bounds source/dest coordinates: " + $"{from} -> {to}");
            return false;
        }
        if (!Pieces.Contains(pieceToMove))
        {
            Log.Warning($"Failed to move piece: {pieceToMove} is not in play on this board");
            return false;
        }
        if (pieceToMove.StatusEffects.FrozenCount >= 1)
        {
            Log.Info("To appreciate the beauty of a snowflake it is necessary to stand out in the cold");
            return false;
        }

        pieceToMove.GetMoveOptions();
        var optionSquare = Helpers.GetOptionSquare(to, pieceToMove.OptionSquares);
        if (optionSquare is null)
        {
            Log.Info("OptionSquare == null");
            return false;
        }

        MoveToSquare(pieceToMove, optionSquare);
        Log.Info("Moved Piece");
        return true;
    }

    /// <summary>Carries out the move and spends one move action of the piece's owner.</summary>
    public void MoveToSquare(PieceEntity piece, OptionSquare optionSquare)
    {
        MoveToSquareWithoutIncrement(piece, optionSquare);
        piece.PlayerEntity.IncrementAction(ActionType.Move, piece.PieceType, 1);
    }

    /// <summary>Moves the piece, captures on the option's capture square, and applies fire and fog.</summary>
    public void MoveToSquareWithoutIncrement(PieceEntity piece, OptionSquare optionSquare)
    {
        piece.Coords = optionSquare.coords;

        if (Squares.ContainsKey(optionSquare.whereCapture))
        {
            var captured = Pieces.FirstOrDefault(p => p != piece && p.Coords == optionSquare.whereCapture);
            if (captured is not null) CapturePiece(captured);
        }

        if (optionSquare.willCatchFire) piece.StatusEffects.OnFire = true;

        if (PlacedAbility.TryGetValue(optionSquare.willDestroyFireAt, out var fire) && fire == AbilityEntity.Fire)
            PlacedAbility.Remove(optionSquare.willDestroyFireAt);

        piece.StatusEffects.IsHidden = PlacedAbility.TryGetValue(piece.Coords, out var onSquare) && onSquare == AbilityEntity.Fog;
        piece.IsFirstMove = false;
    }

    public void CapturePiece(PieceEntity capturedPiece)
    {
        if (Pieces.Remove(capturedPiece)) RemovedPieces.Add(capturedPiece);
    }

    /// <summary>Lays a fire on the first location, or puts one out there, for one ability action of the owner.</summary>
    public bool TryUseFireAbility(PieceEntity pieceEntity, IReadOnlyList<Vector2Int> locations, bool abilityDestroy)
    {
        ArgumentNullException.ThrowIfNull(pieceEntity);
        var owner = pieceEntity.PlayerEntity;
        if (owner.AbilityActionCounterLimit - owner.AbilityActionCounter < 1.0) return false;
        if (locations.Count == 0 || !Squares.ContainsKey(locations[0])) return false;

        var location = locations[0];
        if (!abilityDestroy)
        {
            if (PlacedAbility.ContainsKey(location)) return false;
            PlacedAbility[location] = AbilityEntity.Fire;
        }
        else if (PlacedAbility.TryGetValue(location, out var placed) && placed == AbilityEntity.Fire)
        {
            PlacedAbility.Remove(location);
        }

        owner.AbilityActionCounter += 1;
        return true;
    }
}
