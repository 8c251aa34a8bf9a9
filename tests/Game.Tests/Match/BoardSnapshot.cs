using System.Text;

namespace Game.Tests.Match;

/// <summary>
/// Everything two devices must agree on, as text: every piece (id, kind, owner, square, states), the squares' fire,
/// fog and portals, the id counters, each player's gold and action budget, and the turn. What only one device sees
/// (a piece hidden from it, markers, the clock) is left out.
/// </summary>
internal static class BoardSnapshot
{
    public static string Of(MatchHarness h)
    {
        var board = h.Board;
        var text = new StringBuilder();
        foreach (var piece in board.allPieces.OrderBy(p => p.pieceID))
        {
            var s = piece.statusEffects;
            text.AppendLine($"piece {piece.pieceID} {piece.pieceName} of {piece.Player!.PlayerIndex.Value} at {piece.Coords}: " +
                $"active {piece.isGameActive}, first move {piece.firstMove}, fire {s.onFire}, frozen {s.frozen}, " +
                $"slow death {s.isSlowDeath}/{s.slowDeath}, in fog {s.hidden}");
        }
        foreach (var square in board.Squares)
        {
            var portal = square.Portal;
            var fog = square.RootFog.Find("Fog") is not null;
            if (square.OnFire() || fog || portal is not null)
                text.AppendLine($"square {square.coords}: fire {square.OnFire()}, fog {fog}, portal {portal?.tunnelID} to {portal?.destinationPortal?.GetComponentInParentSquare()}");
        }
        text.AppendLine($"ids: pieces {board.pieceIDGlobalCounter}, objects {board.abilityObjectIDGlobalCounter}, tunnels {board.tunnelIDCounter}");
        foreach (var p in MatchHarness.Context.Players)
            text.AppendLine($"player {p.PlayerIndex.Value}: gold {p.CurrentGold.Value}, pieces {p.ListPieces.Count}, " +
                $"spent {p.moveActionCounter}/{p.abilityActionCounter}/{p.createPieceCounter}, tunnels {p.tunnelCount}, alive {p.IsAlive.Value}");
        var context = MatchHarness.Context;
        text.AppendLine($"turn {board.turnCounter}, to move {context.ActivePlayer.PlayerIndex.Value} ({board.activeID}), " +
            $"over {context.IsGameOver}, winner {context.Winner?.PlayerIndex.Value}");
        return text.ToString();
    }

    private static string GetComponentInParentSquare(this global::Board.Portal portal) =>
        portal.Object.GetComponentInParent<global::Board.Square>()?.coords.ToString() ?? "nowhere";
}
