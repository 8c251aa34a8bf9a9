using Databases;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>
/// Two devices of an online match, each with its own world on its own thread: the device whose player is to move
/// acts by clicks, records and carries out its units, and the units travel in their wire form to the other device,
/// which checks them and carries them out. After every turn both boards must agree in everything.
/// </summary>
public class OnlineMatchTests
{
    private const ulong HostClient = 0, GuestClient = 1;

    private sealed record Step(bool ByHost, Action<MatchHarness> Act);

    private static Step Host(Action<MatchHarness> act) => new(true, act);
    private static Step Guest(Action<MatchHarness> act) => new(false, act);

    /// <summary>Plays the steps on a host and a guest and checks after each that both boards are the same.</summary>
    private static void PlayOnline(MatchSetup setup, params Step[] steps)
    {
        using var host = new Device(setup with { OnlineIndex = 0 });
        using var guest = new Device(setup with { OnlineIndex = 1 });
        Assert.Equal(host.Do(BoardSnapshot.Of), guest.Do(BoardSnapshot.Of));
        for (var i = 0; i < steps.Length; i++)
        {
            var (actor, other, sender) = steps[i].ByHost ? (host, guest, HostClient) : (guest, host, GuestClient);
            var sent = actor.Do(h =>
            {
                var before = h.Ledger.actionUnitLedger.Count;
                steps[i].Act(h);
                return h.Ledger.actionUnitLedger.Skip(before).Select(ActionUnitWireForm.Write).ToList();
            });
            Assert.True(sent.Count > 0, $"step {i} made no action");
            other.Do(h =>
            {
                foreach (var bytes in sent) h.Controller.ReplayOnlineOpponentMove(sender, ActionUnitWireForm.Read(bytes));
                h.World.RunFrames(2, Board.BoardHarness.Frame);
                Assert.False(h.Log.Contains("[GController] refused"), $"step {i}: a legal unit was refused");
            });
            Assert.Equal(actor.Do(BoardSnapshot.Of), other.Do(BoardSnapshot.Of));
        }
        Assert.True(host.Do(_ => MatchHarness.Context.IsGameOver));
        Assert.Equal(0, host.Do(_ => MatchHarness.Context.Winner!.PlayerIndex.Value));
    }

    [Fact]
    public void Both_devices_agree_through_every_mage_a_purchase_and_the_end()
    {
        PlayOnline(MatchSetup.EveryMage,
            Host(h => { h.OpenAbility(3, 2); h.Target(3, 5); }),
            Guest(h => h.Move(3, 7, 3, 5)),
            Host(h => { h.OpenAbility(5, 2); h.Target(5, 5); }),
            Guest(h => h.Buy(PieceName.Pawn, 1, 8)),
            Host(h => { h.OpenAbility(6, 2); h.Target(6, 5); }),
            Guest(h => h.Pass()),
            Host(h => { h.OpenAbility(3, 2); h.Target(3, 5); }),
            Guest(h => h.Move(1, 8, 1, 7)),
            Host(h => { h.OpenAbility(2, 4); h.Target(2, 6); h.Target(3, 5); }),
            Guest(h => h.Pass()),
            Host(h => { h.OpenAbility(4, 4); h.Target(1, 4); h.OpenAbility(4, 4); h.Target(7, 7); }),
            Guest(h => h.Pass()),
            Host(h => h.Buy(PieceName.Swapper, 2, 1)),
            Guest(h => h.Pass()),
            Host(h => { h.OpenAbility(2, 1); h.Target(1, 1); h.Target(3, 2); }),
            Guest(h => h.Pass()),
            Host(h => h.Move(1, 3, 7, 8)));
    }

    [Fact]
    public void Both_devices_agree_through_castling_en_passant_promotion_and_the_end()
    {
        PlayOnline(new MatchSetup(8, 8,
                "r1,00,00,00,k1,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,p1,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,p2,00,p1,00",
                "00,00,00,00,00,00,00,k2") { GoldMines = [new GoldDatum { Location = new Vector2Int(5, 6), Income = 5 }] },
            Host(h => h.Move(5, 1, 3, 1)),
            Guest(h => h.Move(5, 7, 5, 5)),
            Host(h => h.Move(4, 5, 5, 6)),
            Guest(h => h.Move(8, 8, 8, 7)),
            Host(h => h.Move(7, 7, 7, 8)),
            Guest(h => h.Move(8, 7, 8, 8)),
            Host(h => h.Move(7, 8, 8, 8)));
    }
}
