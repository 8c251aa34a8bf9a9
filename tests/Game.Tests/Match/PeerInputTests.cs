/*
 * Feeds hand-built ActionUnits to ReplayOnlineOpponentMove, the entry point for units from the
 * other device, and compares the match before and after. The small builders make units of white,
 * player 0, that read piece ids from the running match, and the illegal cases mostly take such a
 * unit and spoil a part of it. BoardSnapshot serves as the measure of "nothing changed", with the
 * ledger and the log as further evidence. The last two tests cover units that are dropped for
 * where they come from or for the kind of match, not for what they contain.
 */
using Board;
using Game.Tests.Board;
using Engine.Networking;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>
/// Units from the other device are carried out only when they are legal for their sender; anything else is refused
/// with a log line and changes nothing. This device is the guest (black); the host's white is to move.
/// </summary>
public class PeerInputTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>
    /// Row 1 is the first string, so white has its king on (1, 1), a rook on (2, 1) and a fire mage
    /// on (3, 1); black has its king on (1, 5) and a pawn on (5, 5). OnlineIndex 1 makes black the
    /// local player.
    /// </summary>
    private static MatchHarness Guest() => new(new MatchSetup(5, 5,
        "k1,r1,i1,00,00",
        "00,00,00,00,00",
        "00,00,00,00,00",
        "00,00,00,00,00",
        "k2,00,00,00,p2") { OnlineIndex = 1 });

    /// <summary>
    /// The square must hold a piece; an empty one throws here, before any unit is sent.
    /// </summary>
    private static int IdAt(MatchHarness h, int x, int y) => h.PieceAt(x, y)!.pieceID;

    /// <summary>White's rook from (2, 1) to (2, 4), as the host would send it.</summary>
    private static ActionUnit RookMove(MatchHarness h) => new()
    {
        actionType = ActionType.Move, playerID = 0, pieceIDs = [IdAt(h, 2, 1), 0, 0],
        optionSquare = new OptionSquare { coords = V(2, 4), isValid = true, distance = 3, movementVector = V(0, 1) },
    };

    /// <summary>
    /// Only the first location carries the target square. The gold is the price the sender claims,
    /// which lets a case claim too little.
    /// </summary>
    private static ActionUnit Purchase(PieceName kind, int gold, Vector2Int at) => new()
    {
        actionType = ActionType.Create, playerID = 0, pieceName = kind, gold = gold, locations = [at, V(0, 0), V(0, 0)],
    };

    /// <summary>
    /// The piece id is that of the mage on (3, 1) whatever kind is passed, so a case can name a
    /// kind that does not match the piece.
    /// </summary>
    private static ActionUnit FireAt(MatchHarness h, Vector2Int at, PieceName kind = PieceName.FireMage) => new()
    {
        actionType = ActionType.Ability, playerID = 0, pieceName = kind, pieceIDs = [IdAt(h, 3, 1), 0, 0],
        locations = [at], optionSquare = new OptionSquare { coords = at, isValid = true },
    };

    [Fact]
    public void Legal_units_of_the_player_to_move_are_carried_out()
    {
        using var h = Guest();

        h.Controller.ReplayOnlineOpponentMove(0, RookMove(h));
        Assert.IsType<Rook>(h.PieceAt(2, 4));
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);

        // This unit names player 1, the local player, yet comes from client 0, so it must not end
        // black's turn. Black then passes itself, which makes white the player to move again; with
        // that turn white's 10 gold grows by the upkeep of 2 to the 12 the pawn costs.
        h.Controller.ReplayOnlineOpponentMove(0, new ActionUnit { actionType = ActionType.NextTurn, playerID = 1 });
        Assert.Same(h.Black, MatchHarness.Context.ActivePlayer);
        h.Board.SwitchPlayer();
        h.Controller.ReplayOnlineOpponentMove(0, Purchase(PieceName.Pawn, 12, V(4, 2)));
        Assert.IsType<Pawn>(h.PieceAt(4, 2));
        // Replayed units are not recorded in this device's ledger. The check looks at player 0
        // only, because black's own pass is recorded there.
        Assert.DoesNotContain(h.Ledger.actionUnitLedger, u => u.playerID == 0);
    }

    /// <summary>
    /// Each entry is a function because piece ids exist only once a match is running. It may also
    /// alter the match itself, as the frozen rook, the lowered gold and the finished match do. The
    /// key is both the theory's argument and the text shown when the log check fails.
    /// </summary>
    private static readonly Dictionary<string, Func<MatchHarness, ActionUnit>> IllegalUnits = new()
    {
        { "a unit of this device's own player", h => new ActionUnit { actionType = ActionType.NextTurn, playerID = 1 } },
        { "a player that does not exist", h => new ActionUnit { actionType = ActionType.NextTurn, playerID = 5 } },
        { "a piece of the other side", h => { var u = RookMove(h); u.pieceIDs[0] = IdAt(h, 5, 5); return u; } },
        { "a piece that is not on the board", h => { var u = RookMove(h); u.pieceIDs[0] = 999; return u; } },
        { "no piece id at all", h => { var u = RookMove(h); u.pieceIDs = []; return u; } },
        { "a square the rook cannot reach", h => { var u = RookMove(h); u.optionSquare.coords = V(3, 3); return u; } },
        { "a forged capture of the king", h => { var u = RookMove(h); u.optionSquare.whereCapture = V(1, 5); return u; } },
        { "a forged fire", h => { var u = RookMove(h); u.optionSquare.willCatchFire = true; return u; } },
        { "a frozen piece", h => { h.PieceAt(2, 1)!.statusEffects.frozen = 2; return RookMove(h); } },
        { "a kind of action nobody makes", h => { var u = RookMove(h); u.actionType = ActionType.SetupGame; return u; } },
        { "a purchase below the price", h => Purchase(PieceName.Rook, 1, V(4, 2)) },
        { "a purchase beyond the gold", h => { h.White.CurrentGold.Value = 5; return Purchase(PieceName.Pawn, 12, V(4, 2)); } },
        { "a kind the shop does not sell", h => Purchase(PieceName.Queen, 42, V(4, 2)) },
        { "a square off the home rows", h => Purchase(PieceName.Pawn, 12, V(4, 4)) },
        { "a taken square", h => Purchase(PieceName.Pawn, 12, V(1, 1)) },
        { "a square off the board", h => Purchase(PieceName.Pawn, 12, V(9, 1)) },
        { "a fire flag the square does not have", h => { var u = Purchase(PieceName.Pawn, 12, V(4, 2)); u.optionSquare.willCatchFire = true; return u; } },
        { "the ability of a rook", h => { var u = FireAt(h, V(3, 3)); u.pieceIDs[0] = IdAt(h, 2, 1); u.pieceName = PieceName.Rook; return u; } },
        { "a fire out of reach", h => FireAt(h, V(3, 5)) },
        { "a fire mage passed off as a frost mage", h => FireAt(h, V(3, 3), PieceName.FrostMage) },
        { "an ability without its flags", h => { var u = FireAt(h, V(3, 3)); u.qualifiers = []; return u; } },
        { "a move after the match is over", h => { MatchHarness.Context.IsGameOver = true; return RookMove(h); } },
    };

    public static TheoryData<string> Illegal => new(IllegalUnits.Keys);

    [Theory]
    [MemberData(nameof(Illegal))]
    public void Illegal_units_are_refused_with_a_log_line_and_change_nothing(string what)
    {
        using var h = Guest();
        // The unit is built before the snapshot is taken, since building it can change the match;
        // in the other order that change would look like an effect of the refused unit.
        var unit = IllegalUnits[what](h);
        var before = BoardSnapshot.Of(h);

        h.Controller.ReplayOnlineOpponentMove(0, unit);
        h.World.RunFrames(2, BoardHarness.Frame);

        // Only the start of the line is compared, with the sender's client id in it; the reason
        // after the colon is left open.
        Assert.True(h.Log.Contains("[GController] refused the move from client 0: "), what);
        Assert.Equal(before, BoardSnapshot.Of(h));
        // Nobody has acted in this match, so even one recorded unit would be a trace of the
        // refused one.
        Assert.Empty(h.Ledger.actionUnitLedger);
    }

    [Fact]
    public void A_unit_that_comes_back_to_the_device_that_sent_it_is_not_carried_out_again()
    {
        // Here the device is the host, so the rook it moves is its own and the unit handed back
        // below is the very one it recorded.
        using var h = new MatchHarness(new MatchSetup(5, 5, "k1,r1,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00") { OnlineIndex = 0 });
        h.World.CreateObject("Network").AddComponent<NetworkManager>().MakeCurrent();
        h.Move(2, 1, 2, 4);
        var own = Assert.Single(h.Ledger.actionUnitLedger);
        var before = BoardSnapshot.Of(h);

        h.Controller.ReplayOnlineOpponentMove(0, own);

        Assert.Equal(before, BoardSnapshot.Of(h));
        // An equal snapshot could also follow from a replay without effect; the missing log line
        // shows that no replay was announced.
        Assert.False(h.Log.Contains("[GController] replaying move"));
    }

    [Fact]
    public void In_local_play_units_from_elsewhere_are_ignored()
    {
        using var h = new MatchHarness(new MatchSetup(5, 5, "k1,r1,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00"));
        var before = BoardSnapshot.Of(h);

        // The unit is a rook move that would be legal for white, who is to move, so its content
        // gives no ground to drop it; what differs from the online tests is that OnlineIndex is
        // unset.
        h.Controller.ReplayOnlineOpponentMove(3, RookMove(h));

        Assert.Equal(before, BoardSnapshot.Of(h));
    }
}
