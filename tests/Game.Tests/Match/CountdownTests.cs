using Tavrin;

namespace Game.Tests.Match;

/// <summary>
/// Frost and slow death count down at the end of their owner's turns, by the turns alone: a board that carries out a
/// match's units one frame apart and a board that carries them all out in one frame (two units arriving together
/// online, a pass right after a move) end alike.
/// </summary>
public class CountdownTests
{
    // White's fire mage (3, 1), frost mage (5, 1) and kinetic mage (2, 2); black's rook (5, 4) in the frost mage's
    // reach and black's knight (2, 4) in the kinetic mage's, beside (3, 4), where the fire goes.
    private static MatchSetup Setup => new(6, 6,
        "k1,00,i1,00,o1,00",
        "00,t1,00,00,00,00",
        "00,00,00,00,00,00",
        "00,h2,00,00,r2,00",
        "00,00,00,00,00,00",
        "00,00,00,00,00,k2");

    private static (int Frozen, int SlowDeath) Counts(MatchHarness h) =>
        (h.PieceAt(5, 4)!.statusEffects.frozen, h.PieceAt(3, 4) is { } pushed ? pushed.statusEffects.slowDeath : -1);

    [Fact]
    public void Frost_and_slow_death_count_the_turns_alike_however_many_arrive_in_one_frame()
    {
        // The match, played by clicks on one device; the counts after each of black's turns.
        byte[][] units;
        var played = new List<(int, int)>();
        using (var device = new Device(Setup))
        {
            units = device.Do(h =>
            {
                h.OpenAbility(3, 1);
                h.Target(3, 4);        // fire on (3, 4)
                h.Pass();
                h.OpenAbility(5, 1);
                h.Target(5, 4);        // black's rook frozen
                h.Pass();              // black's first frozen turn
                played.Add(Counts(h));
                h.OpenAbility(2, 2);
                h.Target(2, 4);
                h.Target(3, 4);        // black's knight pushed into the fire: a slow death
                h.Pass();
                played.Add(Counts(h));
                h.Pass();
                h.Pass();
                played.Add(Counts(h));
                h.Pass();
                h.Pass();
                played.Add(Counts(h));
                return h.Ledger.actionUnitLedger.Select(ActionUnitWireForm.Write).ToArray();
            });
        }
        Assert.Equal([(2, -1), (1, 2), (0, 1), (0, -1)], played);

        string Replay(bool oneFrame)
        {
            using var device = new Device(Setup);
            return device.Do(h =>
            {
                foreach (var bytes in units)
                {
                    h.Ledger.Manifest(ActionUnitWireForm.Read(bytes));
                    if (!oneFrame) h.World.RunFrames(3, Board.BoardHarness.Frame);
                }
                h.World.RunFrames(3, Board.BoardHarness.Frame);
                Assert.True(h.Log.Contains("kinetic penalty"));
                return BoardSnapshot.Of(h);
            });
        }
        Assert.Equal(Replay(oneFrame: false), Replay(oneFrame: true));
    }
}
