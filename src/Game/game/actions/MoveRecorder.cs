/*
 * Gathers one turn at a time in an open record: moves and removals write into it, and ending the
 * turn files it by number and opens the next.
 */
using Engine;
using Tavrin;

namespace Board;

/// <summary>An older move log on the board's object, kept for reference; nothing in the match feeds it.</summary>
public sealed class MoveRecorder : Component
{
    public BoardManager? boardManager;
    public TurnDetails currentTurn = new();
    public int turnNumber;
    public Dictionary<int, TurnDetails> moveList = [];

    protected override void Wake() => boardManager = GetComponent<BoardManager>();

    /// <summary>
    /// A second call in the same turn overwrites the first, while removed pieces keep adding up.
    /// </summary>
    public void NewMove(string name, Vector2Int start, Vector2Int end)
    {
        currentTurn.movingPieceName = name;
        currentTurn.startingSquareCoords = start;
        currentTurn.endingSquareCoords = end;
    }

    public void pieceIsRemoved(Piece piece) => currentTurn.removedPieces.Add(piece);

    public void OnTurnEnd()
    {
        moveList[currentTurn.turnNumber] = currentTurn;
        // The map holds the old record by reference, so a new one is needed; after turn 0, it and
        // the counter both read 1.
        currentTurn = new TurnDetails { turnNumber = turnNumber + 1 };
        turnNumber++;
    }

    /// <summary>What happened in one turn.</summary>
    public sealed class TurnDetails
    {
        public string movingPieceName = "";
        public Vector2Int startingSquareCoords;
        public Vector2Int endingSquareCoords;
        public List<Piece> removedPieces = [];
        public int turnNumber;
    }
}
