using Engine;

namespace Tavrin;

public sealed partial class ActionManager
{
    public const string RepeatRefusal = "Cannot repeat a move more than twice!";

    /// <summary>
    /// The repeat rule: a piece that went X, Y, X, Y may not go to X a third time. It reads the last four units of the
    /// same player at their spacing in the ledger (every unit online, every second one in local play, where the ledger
    /// holds both players' units) and never scans further. The kinetic mage and the swapper compare their target
    /// lists instead (the swapper's in either order). <paramref name="playerID"/> is not consulted.
    /// </summary>
    public bool IsMoveValid(int playerID, int pieceID, PieceName pieceName, Vector2Int[] locations)
    {
        ArgumentNullException.ThrowIfNull(locations);
        var step = IsMultiplayer ? 1 : 2;
        var n = actionUnitLedger.Count;
        if (n < 4 * step) return true;
        var a = actionUnitLedger[n - step];
        var b = actionUnitLedger[n - 2 * step];
        var c = actionUnitLedger[n - 3 * step];
        var d = actionUnitLedger[n - 4 * step];

        if (pieceName is PieceName.Swapper or PieceName.Kinetic)
        {
            var samePieceThrice = a.pieceName == pieceName && b.pieceName == c.pieceName && IdOf(a) == pieceID && IdOf(b) == pieceID
                && (IdOf(c) == pieceID || c.actionType == ActionType.Create);
            if (!samePieceThrice) return true;
            var swapper = pieceName == PieceName.Swapper;
            Vector2Int[] Norm(Vector2Int[] l) => swapper ? [.. l.OrderByDescending(p => p.x)] : l;
            var repeated = Same(Norm(b.locations), Norm(locations)) && Same(Norm(a.locations), Norm(c.locations)) && Same(Norm(b.locations), Norm(d.locations));
            if (!repeated) return true;
            Log.Info(swapper ? "repeat swapper move case 1" : "repeat kinetic move case 1");
            return Refuse();
        }

        if (locations.Length == 0) return true;
        var backAndForth = IdOf(a) == pieceID && IdOf(b) == pieceID && IdOf(c) == pieceID && IdOf(d) == pieceID
            && b.optionSquare.coords == locations[0] && c.optionSquare.coords == a.optionSquare.coords && locations[0] == d.optionSquare.coords;
        if (!backAndForth) return true;
        Log.Info("repeat move case 2");
        return Refuse();
    }

    private bool Refuse()
    {
        OnInvalidMove.Invoke(RepeatRefusal);
        return false;
    }

    private static int IdOf(ActionUnit unit) => unit.pieceIDs.Length > 0 ? unit.pieceIDs[0] : 0;

    private static bool Same(Vector2Int[] x, Vector2Int[] y) => x.AsSpan().SequenceEqual(y);
}
