using Board;

namespace Tavrin;

/// <summary>
/// The record of one player action (a move, an ability use, a purchase or a pass): what the acting device keeps in
/// its ledger, sends to the other device and carries out. Pieces are named by id, which both devices hand out in the
/// same order. The wire form is <see cref="ActionUnitWireForm"/>.
/// </summary>
public sealed class ActionUnit
{
    /// <summary>Number of the unit on the device that made it.</summary>
    public int actionID;
    public ActionType actionType = ActionType.Move;
    public GameMode gameMode = GameMode.Classic;
    /// <summary>Index of the acting player.</summary>
    public int playerID;
    /// <summary>The kind of piece of an ability or a purchase.</summary>
    public PieceName pieceName = PieceName.King;
    /// <summary>[0]: the acting piece (move, ability).</summary>
    public int[] pieceIDs = new int[3];
    /// <summary>[0]: the id an ability's effect object will take.</summary>
    public int[] objectIDs = new int[3];
    /// <summary>The chosen option (move, ability); a purchase uses only its fire flag.</summary>
    public OptionSquare optionSquare = new();
    /// <summary>A move's first child option (the rook's square of a castling).</summary>
    public OptionSquare optionSquareChild0 = new();
    /// <summary>A move's second child option (the rook's destination of a castling).</summary>
    public OptionSquare optionSquareChild1 = new();
    /// <summary>Never filled and never sent.</summary>
    public OptionSquare?[] optionSquareChildArray = new OptionSquare?[20];
    /// <summary>Ability: the target squares; purchase: [0] the destination.</summary>
    public Vector2Int[] locations = new Vector2Int[3];
    /// <summary>[0]: the ability removes its object instead of placing one.</summary>
    public bool[] qualifiers = new bool[5];
    /// <summary>A purchase's gold cost.</summary>
    public int gold;

    public override string ToString() =>
        $"ActionUnit #{actionID} {actionType} by player {playerID}: piece {pieceIDs.FirstOrDefault()} {pieceName}, to {optionSquare.coords}, " +
        $"locations [{string.Join(", ", locations)}], gold {gold}";
}
