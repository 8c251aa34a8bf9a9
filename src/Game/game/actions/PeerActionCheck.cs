using Board;
using Data;
using Databases;
using Gameplay;

namespace Tavrin;

/// <summary>
/// Decides whether an action unit that arrived from the other device may be carried out here: it must be well formed
/// and legal for its sender by this board's own rules. The sender must be the player to move (and not this device's
/// player); a moved or ability piece must exist, belong to the sender and be free to act; the chosen option must be
/// one this board's own search finds, with the same effects; a purchase must be a kind the board sells, at the shop's
/// price, within the sender's gold, budget and piece limit, on a free home-row square. The check changes nothing:
/// searches run on a scratch option map that is put back afterwards.
/// </summary>
public sealed class PeerActionCheck
{
    /// <summary>The most pieces a player may have on the board; a purchase needs fewer.</summary>
    public const int PieceLimit = 18;

    private readonly BoardManager _board;
    private readonly Dictionary<PieceName, int> _prices = [];

    public PeerActionCheck(BoardManager board)
    {
        ArgumentNullException.ThrowIfNull(board);
        _board = board;
    }

    /// <summary>Null when the unit may be carried out; otherwise why it may not.</summary>
    public string? Refusal(ActionUnit? unit)
    {
        if (unit is null) return "no action unit";
        if (unit.pieceIDs is null || unit.objectIDs is null || unit.locations is null || unit.qualifiers is null
            || unit.optionSquare is null || unit.optionSquareChild0 is null || unit.optionSquareChild1 is null)
            return "the unit is missing a field";
        var context = InGameContextData.Instance;
        if (context.IsGameOver) return "the match is over";
        var players = context.Players;
        if (unit.playerID < 0 || unit.playerID >= players.Length) return $"there is no player {unit.playerID}";
        if (unit.playerID == _board.PlayerNetworkIndex) return $"player {unit.playerID} plays on this device";
        var sender = context.ActivePlayer;
        if (sender.PlayerIndex.Value != unit.playerID) return $"player {unit.playerID} is not the player to move";
        return unit.actionType switch
        {
            ActionType.Move => MoveRefusal(unit, sender),
            ActionType.Ability => AbilityRefusal(unit, sender),
            ActionType.Create => PurchaseRefusal(unit, sender),
            ActionType.NextTurn => null,
            _ => $"{unit.actionType} is not an action a player makes",
        };
    }

    private string? ActingPieceRefusal(ActionUnit unit, Player sender, out Piece piece)
    {
        piece = null!;
        if (unit.pieceIDs.Length == 0) return "the unit names no piece";
        if (_board.GetPiece(unit.pieceIDs[0]) is not { willBeDestroyed: false } found) return $"no piece with id {unit.pieceIDs[0]} is on the board";
        piece = found;
        if (found.Player != sender) return $"piece {found.pieceID} does not belong to player {unit.playerID}";
        if (!found.isGameActive) return $"piece {found.pieceID} cannot act this turn";
        if (found.statusEffects.frozen >= 1) return $"piece {found.pieceID} is frozen";
        return null;
    }

    private string? MoveRefusal(ActionUnit unit, Player sender)
    {
        if (ActingPieceRefusal(unit, sender, out var piece) is { } refusal) return refusal;
        if (!sender.CanMakeMoveAction(piece.pieceType) || !(sender.moveActionCounter < sender.moveActionCounterLimit))
            return $"player {unit.playerID} has no move left this turn";
        var options = Search(piece, p => p.GetMoveOptions());
        if (Helpers.GetOptionSquare(unit.optionSquare.coords, options) is not { } found)
            return $"{unit.optionSquare.coords} is not a square piece {piece.pieceID} can move to";
        if (!SameEffect(unit.optionSquare, found)) return $"the move to {found.coords} does not match the board's own option";
        if (found.willCastle
            && !(SameEffect(unit.optionSquareChild0, found.optionSquareChildrenArray[0] ?? new OptionSquare())
                 && SameEffect(unit.optionSquareChild1, found.optionSquareChildrenArray[1] ?? new OptionSquare())))
            return "the castling's rook squares do not match the board's own";
        return null;
    }

    private string? AbilityRefusal(ActionUnit unit, Player sender)
    {
        if (ActingPieceRefusal(unit, sender, out var piece) is { } refusal) return refusal;
        if (!piece.hasAbility || piece.pieceType != PieceType.Mage) return $"piece {piece.pieceID} has no ability";
        if (unit.pieceName != piece.pieceName) return $"piece {piece.pieceID} is a {piece.pieceName}, not a {unit.pieceName}";
        if (!(sender.abilityActionCounter < 1)) return $"player {unit.playerID} has used an ability this turn";
        if (unit.qualifiers.Length == 0) return "the unit carries no ability flags";
        var locations = unit.locations;
        if (locations.Length == 0) return "the ability names no square";
        var options = Search(piece, p => p.GetAbilityOptions());
        return piece switch
        {
            Kinetic => PushRefusal(unit, options),
            Swapper => SwapRefusal(locations, options),
            _ => TargetRefusal(unit, piece, options),
        };
    }

    /// <summary>One click on a target of the ability search; the squares acted on are those the mage itself names for it.</summary>
    private string? TargetRefusal(ActionUnit unit, Piece piece, Dictionary<Vector2Int, OptionSquare> options)
    {
        var target = unit.locations[0];
        if (Helpers.GetOptionSquare(target, options) is null) return $"{target} is not a target of piece {piece.pieceID}";
        if (unit.optionSquare.coords != target) return "the ability's option is not on its target";
        var saved = piece.optionSquares;
        piece.optionSquares = options;
        try
        {
            var expected = piece.CheckUseAbility(target);
            if (expected.Length == 0) return $"piece {piece.pieceID} can do nothing at {target}";
            if (!expected.AsSpan().SequenceEqual(unit.locations)) return $"the squares of the ability at {target} are not those the board finds";
        }
        finally
        {
            piece.optionSquares = saved;
        }
        return null;
    }

    /// <summary>A push: [destination, pushed piece's square], the piece first on a ray, the destination an empty square beside it.</summary>
    private static string? PushRefusal(ActionUnit unit, Dictionary<Vector2Int, OptionSquare> options)
    {
        if (unit.locations.Length != 2) return "a push names a destination and a piece";
        var (destination, pushed) = (unit.locations[0], unit.locations[1]);
        if (Helpers.GetOptionSquare(pushed, options) is not { } picked || picked.optionSquareChildren.Count == 0)
            return $"there is no piece to push at {pushed}";
        var child = picked.optionSquareChildren.FirstOrDefault(c => c.coords == destination);
        if (child is null) return $"the piece at {pushed} cannot be pushed to {destination}";
        if (!SameEffect(unit.optionSquare, child)) return $"the push to {destination} does not match the board's own option";
        return null;
    }

    /// <summary>A swap: [second piece's square, first piece's square], two different pieces within reach.</summary>
    private string? SwapRefusal(Vector2Int[] locations, Dictionary<Vector2Int, OptionSquare> options)
    {
        if (locations.Length != 2) return "a swap names two squares";
        var (second, first) = (locations[0], locations[1]);
        if (first == second) return "a swap needs two different squares";
        if (Helpers.GetOptionSquare(first, options) is null || !HoldsPiece(first)) return $"there is no piece to swap at {first}";
        if (!options.ContainsKey(second) || !HoldsPiece(second)) return $"there is no piece to swap at {second}";
        return null;
    }

    private bool HoldsPiece(Vector2Int coords) => _board.Squares.Get(coords)?.Occupant is not null;

    private string? PurchaseRefusal(ActionUnit unit, Player sender)
    {
        var kind = unit.pieceName;
        var settings = _board.CurrentGameSettings();
        if (settings is null) return "the board's settings are unknown, so is its shop";
        if (!settings.AvailablePieces.Contains(kind)) return $"the shop does not sell {kind}";
        var price = PriceOf(kind);
        if (unit.gold != price) return $"{kind} costs {price}, not {unit.gold}";
        var spent = sender.moveActionCounter + sender.abilityActionCounter + sender.createPieceCounter;
        if (sender.CurrentGold.Value < price) return $"player {unit.playerID} has {sender.CurrentGold.Value} gold, {kind} costs {price}";
        if (!(sender.createPieceCounter < sender.createPieceCounterLimit) || sender.actionCounterLimit - spent < 1)
            return $"player {unit.playerID} has no purchase left this turn";
        if (sender.ListPieces.Count >= PieceLimit) return $"player {unit.playerID} already has {sender.ListPieces.Count} pieces";
        if (unit.locations.Length == 0) return "the purchase names no square";
        var destination = unit.locations[0];
        if (_board.Squares.Get(destination) is not { } square) return $"{destination} is not a square of the board";
        if (!IsHomeSquare(sender, destination)) return $"{destination} is not a home square of player {unit.playerID}";
        if (square.Occupant is not null) return $"{destination} is taken";
        if (unit.optionSquare.willCatchFire != square.OnFire()) return $"the purchase's fire flag does not match {destination}";
        return null;
    }

    /// <summary>The squares the shop offers: the player's three home rows, in the first ten columns.</summary>
    private bool IsHomeSquare(Player player, Vector2Int at)
    {
        var startRow = player.PlayerIndex.Value == 0 ? 1 : _board.boardHeight - 2;
        return at.x is >= 1 and <= 10 && at.y >= startRow && at.y <= startRow + 2;
    }

    /// <summary>The shop's price of a kind: the cost its template piece sets for itself.</summary>
    private int PriceOf(PieceName kind)
    {
        if (_prices.TryGetValue(kind, out var price)) return price;
        var o = _board.World.Instantiate(_board.TemplateFor(kind));
        try
        {
            var piece = o.GetComponent<Piece>() ?? throw new InvalidOperationException($"the template of {kind} has no Piece");
            piece.pieceName = kind;
            piece.SetPieceAttributes();
            price = piece.goldCost;
        }
        finally
        {
            _board.World.Destroy(o);
        }
        _prices[kind] = price;
        return price;
    }

    /// <summary>Runs one of the piece's searches on a scratch option map and returns it; the piece's own map and searches are put back.</summary>
    private static Dictionary<Vector2Int, OptionSquare> Search(Piece piece, Action<Piece> search)
    {
        var (map, moves, abilities) = (piece.optionSquares, piece.searchBehaviors, piece.abilitySearchBehaviors);
        piece.optionSquares = [];
        piece.searchBehaviors = [];
        piece.abilitySearchBehaviors = [];
        try
        {
            search(piece);
            return piece.optionSquares;
        }
        finally
        {
            piece.optionSquares = map;
            piece.searchBehaviors = moves;
            piece.abilitySearchBehaviors = abilities;
        }
    }

    /// <summary>Two options that do the same when a piece arrives: square, capture, fire, en-passant exposure and castling.</summary>
    private static bool SameEffect(OptionSquare sent, OptionSquare own) =>
        sent.coords == own.coords && sent.whereCapture == own.whereCapture && sent.willCatchFire == own.willCatchFire
        && sent.willDestroyFireAt == own.willDestroyFireAt && sent.willEnPassantable == own.willEnPassantable && sent.willCastle == own.willCastle;
}
