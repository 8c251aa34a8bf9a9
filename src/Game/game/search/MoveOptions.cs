/*
 * Casts rays from a piece's square and collects the reachable squares in the caller's dictionary,
 * keyed by coordinates. GetMoveOptions runs SingleVectorSearch once per step; the rays share that
 * dictionary, so a later ray replaces an earlier option on the same square. Entries already in it
 * are not cleared first.
 */
using Board;
using Gameplay;

namespace Tavrin;

/// <summary>
/// The older ray search of the pieces, without decision trees: slides along each step, stops at the first piece and
/// takes an enemy when attacking is allowed and <c>specialConditions</c> does not forbid it; jumps through portals.
/// </summary>
public static class MoveOptions
{
    public static Dictionary<Vector2Int, OptionSquare> GetMoveOptions(Dictionary<Vector2Int, OptionSquare> optionSquares, Player player,
        SquareMap squares, List<Vector2Int> movementVectors, Vector2Int currentPosition, int maxDistance, bool canAttackMove,
        Func<Piece, OptionSquare, bool> SpecialConditions, bool canMove)
    {
        // A zero step stays on the piece's own square, so what it adds is the exit of a portal the
        // piece stands on; the start square it also records is removed below.
        SingleVectorSearch(optionSquares, player, squares, Vector2Int.Zero, currentPosition, 1, canAttackMove, SpecialConditions, canMove);
        foreach (var step in movementVectors)
            SingleVectorSearch(optionSquares, player, squares, step, currentPosition, maxDistance, canAttackMove, SpecialConditions, canMove);
        optionSquares.Remove(currentPosition);
        return optionSquares;
    }

    public static void SingleVectorSearch(Dictionary<Vector2Int, OptionSquare> optionSquares, Player player, SquareMap squares,
        Vector2Int movementVector, Vector2Int currentPosition, int maxDistance, bool canAttackMove,
        Func<Piece, OptionSquare, bool> SpecialConditions, bool canMove)
    {
        if (maxDistance <= 0) return;
        var origin = squares.Get(currentPosition)?.Occupant;
        var portalOffset = Vector2Int.Zero;
        var usedTunnels = new List<int>();
        var throughFire = false;
        for (var distance = 1; distance <= maxDistance; distance++)
        {
            var option = new OptionSquare { distance = distance, movementVector = movementVector };
            option.coords = currentPosition + movementVector * distance + portalOffset;
            if (squares.Get(option.coords) is not { } square) return;
            // Once set, the flag stays for the rest of the ray, so squares beyond a burning one
            // are marked too.
            if (square.OnFire()) throughFire = true;
            option.willCatchFire = throughFire;
            if (square.Occupant is { } piece && piece != origin)
            {
                var sameTeam = piece.Player is { } theirs && theirs.TeamID.Value == player.TeamID.Value;
                // A piece without an owner counts as an enemy here.
                if (sameTeam || !canAttackMove || SpecialConditions(piece, option)) return;
                option.whereCapture = option.coords;
                optionSquares[option.coords] = option;
                return;
            }
            if (canMove) optionSquares[option.coords] = option;
            if (square.Portal is { destinationPortal: { } exitPortal } && !usedTunnels.Contains(exitPortal.tunnelID)
                && square.getSquareFromPortal(exitPortal) is { } exit)
            {
                usedTunnels.Add(exitPortal.tunnelID);
                portalOffset += exit.coords - option.coords;
                // The exit takes the entrance's distance: from (2,3) with step (1,0), a portal at
                // (4,3) leading to (7,6) adds offset (3,3), and distance 2 runs again at (7,6).
                // Without usedTunnels, the exit's link back would loop forever.
                distance--;
            }
        }
    }
}
