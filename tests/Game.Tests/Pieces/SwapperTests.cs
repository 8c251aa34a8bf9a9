/*
 * Plays the swapper's ability, which needs two marker clicks. The first stores a piece in
 * pieceToSwap1 and marks the possible partners; the second exchanges the two, writes one ledger
 * entry, counts one ability action and clears the selection. NewBoard adds the swapper to the
 * layout, so each test begins with it on (3, 3). The later tests check that both pieces get the
 * effects of arriving on their new squares, such as promotion and lifted fog.
 */
using Game.Tests.Board;
using Tavrin;
using static Game.Tests.Pieces.PieceActions;

namespace Game.Tests.Pieces;

/// <summary>The swapper exchanges two pieces within its reach: first click one, then the other.</summary>
public class SwapperTests
{
    // The swapper goes on (3, 3): a white rook on (3, 1), a black knight on (5, 3), a black pawn on (1, 5).
    private static BoardHarness NewBoard(params string[] rows)
    {
        // Without rows the default layout is used. A layout passed in must leave (3, 3) empty,
        // because the swapper is placed there afterwards.
        var h = new BoardHarness(5, 5, rows.Length > 0 ? rows : ["00,00,r1,00,k1", "00,00,00,00,00", "00,00,00,00,h2", "00,00,00,00,00", "p2,00,00,00,k2"]);
        h.Board.PlacePiece(h.White, PieceName.Swapper, 3, 3);
        h.World.RunFrames(2, BoardHarness.Frame);
        return h;
    }

    [Fact]
    public void Two_pieces_of_either_team_change_places()
    {
        using var h = NewBoard();
        var swapper = h.PieceAt<Swapper>(3, 3);
        var rook = h.PieceAt(3, 1)!;
        var knight = h.PieceAt(5, 3)!;

        h.OpenAbility(3, 3);
        h.Target(3, 1);

        Assert.Same(rook, swapper.pieceToSwap1);
        Assert.Empty(h.Ledger());
        // The partners are the knight, the pawn and both kings, each in line with (3, 3). The
        // picked rook on (3, 1) is no longer marked.
        Assert.Equal(new[] { V(5, 3), V(1, 5), V(5, 1), V(5, 5) }.ToHashSet(), h.MarkedSquares());
        Assert.All(h.MarkedSquares(), c => Assert.Equal("Depth One Validation Marker(Clone)", h.Square(c.x, c.y).markers[0].Name));

        h.Target(5, 3);

        Assert.Same(knight, h.PieceAt(3, 1));
        Assert.Same(rook, h.PieceAt(5, 3));
        Assert.Equal((V(3, 1), V(5, 3)), (knight.Coords, rook.Coords));
        // Being swapped uses up the first move of both pieces.
        Assert.False(rook.firstMove || knight.firstMove);
        Assert.Equal(1, h.White.abilityActionCounter);
        var unit = Assert.Single(h.Ledger());
        Assert.Equal(PieceName.Swapper, unit.pieceName);
        // The second click comes first in the entry and the first click second.
        Assert.Equal([V(5, 3), V(3, 1)], unit.locations);
        Assert.False(swapper.swapperActivated);
        Assert.Null(swapper.pieceToSwap1);
    }

    [Fact]
    public void A_first_click_on_an_empty_square_then_a_piece_records_nothing_and_ends_the_selection()
    {
        using var h = NewBoard();
        var swapper = h.PieceAt<Swapper>(3, 3);

        h.OpenAbility(3, 3);
        // (3, 2) is an empty square between the swapper and the rook. Clicking it picks nothing,
        // but the rook on (3, 1) can still be clicked.
        h.Target(3, 2);
        Assert.Contains(V(3, 1), h.MarkedSquares());
        h.Target(3, 1);

        // The second click ends the selection without a swap, so the ability action remains
        // available.
        Assert.Empty(h.Ledger());
        Assert.IsType<Rook>(h.PieceAt(3, 1));
        Assert.False(swapper.swapperActivated);
        Assert.Null(h.White.ActivePiece);
        Assert.Equal(0, h.White.abilityActionCounter);
    }

    [Fact]
    public void A_pawn_swapped_onto_its_far_row_promotes()
    {
        // The white pawn on (3, 4) and the black rook on (1, 5) trade places, which puts the pawn
        // on row 5, its far row.
        using var h = NewBoard("00,00,00,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,p1,00,00", "r2,00,00,00,k2");
        var pawn = h.PieceAt<Pawn>(3, 4);
        var rook = h.PieceAt(1, 5)!;

        h.OpenAbility(3, 3);
        h.Target(3, 4);
        h.Target(1, 5);

        Assert.True(pawn.IsDestroyed);
        Assert.Same(h.White, h.PieceAt<Queen>(1, 5).Player);
        Assert.Same(rook, h.PieceAt(3, 4));
    }

    [Fact]
    public void A_scout_swapped_into_fog_lifts_it_and_the_piece_swapped_out_of_it_shows_again()
    {
        using var h = NewBoard("00,00,s1,00,k1", "00,00,00,00,00", "00,00,00,00,00", "00,00,00,00,00", "k2,00,00,00,00");
        h.Board.PlacePiece(h.Black, PieceName.Rook, 5, 3);
        // Fog lies on the rook's square, on the straight neighbour (5, 4) and on the diagonal
        // neighbour (4, 4), so the test can tell the scout's reach.
        h.Fog(5, 3);
        h.Fog(5, 4);
        h.Fog(4, 4);
        var rook = h.PieceAt(5, 3)!;
        // The fog came after the rook, so the rook enters its own square again to become hidden.
        rook.MoveToSquareWithoutOptionSquare(V(5, 3));
        Assert.True(rook.statusEffects.hidden);

        h.OpenAbility(3, 3);
        h.Target(3, 1);
        h.Target(5, 3);

        Assert.IsType<Scout>(h.PieceAt(5, 3));
        Assert.Null(h.Square(5, 3).RootFog.Find("Fog"));
        Assert.Null(h.Square(5, 4).RootFog.Find("Fog"));
        // The diagonal square is beyond the scout's reach and keeps its fog.
        Assert.NotNull(h.Square(4, 4).RootFog.Find("Fog"));
        Assert.Same(rook, h.PieceAt(3, 1));
        // The rook now stands on a clear square, so it must be visible again.
        Assert.False(rook.statusEffects.hidden);
        Assert.Equal(1, rook.CanvasGroup!.Alpha);
    }
}
