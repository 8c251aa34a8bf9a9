using Game.Tests.Match;
using Tavrin;

namespace Game.Tests.Pieces;

/// <summary>
/// An online match between two devices: each device makes its own player's actions by clicks and sends the units in
/// their wire form; the other device checks and carries them out. After every ability kind, both boards must agree
/// on every piece, status, effect object and id.
/// </summary>
public class TwoDeviceTests
{
    private static MatchSetup Setup(int index) => new(8, 8,
        "k1,00,i1,00,o1,g1,00,00",
        "00,t1,00,w1,00,00,00,00",
        "r1,00,00,00,00,00,00,00",
        "00,00,00,00,h2,00,00,00",
        "00,00,00,00,00,b2,00,00",
        "00,p2,00,00,00,00,00,00",
        "00,00,r2,00,00,00,00,00",
        "00,00,00,00,00,00,k2,00")
    {
        StartingGold = 30,
        OnlineIndex = index,
    };

    /// <summary>Everything that must be the same on both devices, as text, one line per thing.</summary>
    private static string[] Snapshot(MatchHarness h)
    {
        var lines = new List<string>();
        foreach (var p in h.Board.allPieces.OrderBy(p => p.pieceID))
        {
            var s = p.statusEffects;
            lines.Add($"piece {p.pieceID} {p.pieceName} of {p.Player!.PlayerIndex.Value} at {p.Coords} first {p.firstMove} active {p.isGameActive} "
                + $"fire {s.onFire} frozen {s.frozen} slow {s.isSlowDeath}/{s.slowDeath} hidden {s.hidden}");
        }
        foreach (var square in h.Board.Squares)
        {
            var portal = square.Portal;
            var exit = portal?.destinationPortal?.Object.GetComponentInParent<global::Board.Square>()?.coords;
            if (square.OnFire() || square.RootFog.Find("Fog") is not null || portal is not null)
                lines.Add($"square {square.coords} fire {square.OnFire()} fog {square.RootFog.Find("Fog") is not null} portal {portal?.tunnelID} to {exit}");
        }
        foreach (var player in MatchHarness.Context.Players)
            lines.Add($"player {player.PlayerIndex.Value} gold {player.CurrentGold.Value} tunnels {player.tunnelCount} pieces {player.ListPieces.Count}");
        lines.Add($"ids {h.Board.pieceIDGlobalCounter} {h.Board.abilityObjectIDGlobalCounter} {h.Board.tunnelIDCounter} turns {h.Board.turnCounter} "
            + $"to move {MatchHarness.Context.ActivePlayer.PlayerIndex.Value} over {MatchHarness.Context.IsGameOver}");
        return [.. lines];
    }

    [Fact]
    public void Both_devices_carry_out_every_piece_action_alike()
    {
        using var white = new Device(Setup(0));
        using var black = new Device(Setup(1));

        // One player's action on its own device, then its new units, in their wire form, on the other device.
        void Play(Device actor, Device other, ulong actorClientId, Action<MatchHarness> act)
        {
            var before = actor.Run(h => h.Ledger.actionUnitLedger.Count);
            actor.Run(act);
            var sent = actor.Run(h => h.Ledger.actionUnitLedger.Skip(before).Select(ActionUnitWireForm.Write).ToArray());
            Assert.NotEmpty(sent);
            other.Run(h =>
            {
                foreach (var bytes in sent) h.Controller.ReplayOnlineOpponentMove(actorClientId, ActionUnitWireForm.Read(bytes));
                h.World.RunFrames(3, Board.BoardHarness.Frame);
                Assert.False(h.Log.Contains("refused the move"), string.Join("\n", h.Log.Lines.Where(l => l.ToString()!.Contains("refused"))));
            });
            Assert.Equal(white.Run(Snapshot), black.Run(Snapshot));
        }
        void White(Action<MatchHarness> act) => Play(white, black, 0, act);
        void Black(Action<MatchHarness> act) => Play(black, white, 1, act);

        White(h => { h.OpenAbility(3, 1); h.Target(3, 4); });                 // fire on (3, 4)
        Black(h => h.Move(3, 7, 3, 3));                                         // the rook runs through it and burns up
        Assert.True(white.Run(h => h.PieceAt(3, 3) is null && h.Log.Contains("flaming booty")));
        White(h => { h.OpenAbility(3, 1); h.Target(3, 4); });                 // a fresh fire on (3, 4)
        Black(h => h.Move(2, 6, 2, 4));                                         // the pawn's double step
        White(h => { h.OpenAbility(2, 2); h.Target(2, 4); h.Target(3, 4); }); // pushed into the fire: a slow death
        Assert.Equal(3, black.Run(h => h.PieceAt(3, 4)!.statusEffects.slowDeath));
        Black(h => h.Move(6, 5, 4, 7));                                         // the bishop steps back
        White(h => { h.OpenAbility(5, 1); h.Target(5, 4); });                 // the knight is frozen
        Black(h => h.Pass());
        White(h => { h.OpenAbility(6, 1); h.Target(6, 4); });                 // fog over (5..7, 3..5) hides the knight
        Assert.Equal(0, white.Run(h => h.PieceAt(5, 4)!.CanvasGroup!.Alpha));
        Assert.Equal(1, black.Run(h => h.PieceAt(5, 4)!.CanvasGroup!.Alpha));
        Black(h => h.Buy(PieceName.Swapper, 5, 8));                             // a swapper on black's home row
        White(h => { h.OpenAbility(4, 2); h.Target(1, 5); });                 // the first portal
        White(h => { h.OpenAbility(4, 2); h.Target(7, 5); });                 // the second: a tunnel, the turn is over
        Assert.Equal(1, black.Run(h => h.Square(1, 5).Portal!.tunnelID));
        Assert.True(black.Run(h => h.Log.Contains("kinetic penalty")));
        Black(h => { h.OpenAbility(5, 8); h.Target(7, 8); h.Target(4, 7); }); // king and bishop change places
        Assert.IsType<King>(white.Run(h => h.PieceAt(4, 7)));
        White(h => h.Move(1, 3, 7, 8));                                         // the rook goes through the tunnel and takes the bishop
        Assert.IsType<Rook>(black.Run(h => h.PieceAt(7, 8)));
        Black(h => h.Move(4, 7, 4, 6));
        Assert.Equal(15, white.Run(h => h.Ledger.actionUnitLedger.Count) + black.Run(h => h.Ledger.actionUnitLedger.Count));
    }
}
