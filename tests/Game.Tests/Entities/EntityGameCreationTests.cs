/*
 * Checks what GameEntity.CreateGame builds from a text layout and what it refuses. Each layout
 * cell is two characters, a piece letter and an owner digit, with 00 for an empty square; commas
 * separate cells and newlines separate rows. Most tests go through EntityFixture, which creates
 * the game in its constructor, while those that need a failing call or gold locations use a bare
 * GameEntity. The last tests cover the letter mapping in EntityHelper in both directions.
 */
using Entities;
using Entities.Pieces;
using Entities.Utils;
using Tavrin;
using static Game.Tests.Entities.EntityFixture;

namespace Game.Tests.Entities;

public class EntityGameCreationTests
{
    [Fact]
    public void A_three_by_three_layout_with_a_pawn_in_the_middle()
    {
        var f = new EntityFixture("00,00,00\n00,p1,00\n00,00,00", 3, 3);

        Assert.Equal(9, f.Board.Squares.Count);
        // Each square is stored under its own coordinates, so the key and the square must agree.
        Assert.All(f.Board.Squares, kv => Assert.Equal(kv.Key, kv.Value.Coords));
        var pawn = Assert.IsType<PawnEntity>(Assert.Single(f.Board.Pieces));
        Assert.Equal(V(2, 2), pawn.Coords);
        Assert.Equal(0, pawn.PieceId);
        Assert.Same(f.White, pawn.PlayerEntity);
        Assert.True(pawn.IsFirstMove);
    }

    [Fact]
    public void The_players_are_white_then_black_with_opposite_forward_directions()
    {
        var f = new EntityFixture("00", 1, 1);

        // Forward is +y for White and -y for Black, so the sides advance toward each other. Player
        // ids start at 0 but team ids at 1.
        Assert.Equal(
            [(0, 1, PieceColor.White, V(0, 1)), (1, 2, PieceColor.Black, V(0, -1))],
            f.Game.Players.Select(p => (p.PlayerId, p.TeamId, p.PlayerColor, p.PieceForwardOrientation)));
        Assert.All(f.Game.Players, p => Assert.Equal((5, 10f, true), (p.StartingGold, p.GameTimer, p.IsFirstMove)));
    }

    [Fact]
    public void Cells_place_their_kind_for_their_owner_in_reading_order()
    {
        var f = new EntityFixture("r1,00,k1\n00,00,00\nt2,i2,q2", 3, 3);

        // Rows become y and cells become x, both counted from 1, and the owner digit is the player
        // id plus one. Piece ids count placed pieces only: the king stands in the third cell but
        // gets id 1, because the empty cell before it uses no number.
        Assert.Equal(
            [(PieceName.Rook, 0, V(1, 1), 0), (PieceName.King, 0, V(3, 1), 1),
             (PieceName.Kinetic, 1, V(1, 3), 2), (PieceName.FireMage, 1, V(2, 3), 3), (PieceName.Queen, 1, V(3, 3), 4)],
            f.Board.Pieces.Select(p => (p.PieceName, p.PlayerEntity.PlayerId, p.Coords, p.PieceId)));
        Assert.Equal([PieceType.Standard, PieceType.Standard, PieceType.Mage, PieceType.Mage, PieceType.Standard],
            f.Board.Pieces.Select(p => p.PieceType));
    }

    [Fact]
    public void Gold_locations_give_their_squares_an_income()
    {
        var game = new GameEntity();
        game.CreateGame(new CreateGameArgs
        {
            MapWidth = 2, MapHeight = 2, MapData = ["00,00\n00,00"], GoldLocation = [(V(2, 1), 3), (V(2, 1), 9)],
        });

        // The square is listed twice, with 3 and then 9; the first entry holds, and the two are
        // neither added up nor overwritten.
        Assert.Equal(3, game.Board.Squares[V(2, 1)].goldIncome);
        Assert.Equal(0, game.Board.Squares[V(1, 1)].goldIncome);
    }

    /// <summary>
    /// A trailing newline opens a second row whose first cell is empty, hence "row 2, cell 1".
    /// Camel and Swapper have valid letters but cannot be created, so they raise
    /// NotImplementedException where a malformed cell raises FormatException. The layouts are
    /// smaller than the 3 by 3 map, yet the bad cell is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("00,x1", typeof(FormatException), "'x' is not a piece letter")]
    [InlineData("00,p3", typeof(FormatException), "row 1, cell 2")]
    [InlineData("00,p", typeof(FormatException), "\"p\"")]
    [InlineData("00,p1\n", typeof(FormatException), "row 2, cell 1")]
    [InlineData("00,,p1", typeof(FormatException), "cell 2")]
    [InlineData("00,c1", typeof(NotImplementedException), "Don't know what entity to use to represent Camel")]
    [InlineData("s2,00", typeof(NotImplementedException), "Don't know what entity to use to represent Swapper")]
    public void A_bad_layout_cell_fails_creation_before_anything_is_built(string layout, Type error, string message)
    {
        var game = new GameEntity();

        var thrown = Assert.Throws(error, () => game.CreateGame(new CreateGameArgs { MapWidth = 3, MapHeight = 3, MapData = [layout] }));

        Assert.Contains(message, thrown.Message);
        // Players, squares and pieces all stay empty, so the cells have to be checked before the
        // first of them is created.
        Assert.Empty(game.Players);
        Assert.Empty(game.Board.Squares);
        Assert.Empty(game.Board.Pieces);
    }

    [Fact]
    public void A_game_is_created_once()
    {
        var f = new EntityFixture("p1", 1, 1);
        // The arguments are valid by themselves; the call fails because this game already exists,
        // and the single piece shows that nothing was added.
        Assert.Throws<InvalidOperationException>(() => f.Game.CreateGame(new CreateGameArgs { MapWidth = 1, MapHeight = 1, MapData = ["p1"] }));
        Assert.Single(f.Board.Pieces);
    }

    /// <summary>
    /// Letters are case-sensitive: 'p' is a pawn, but 'P' gives Empty without an exception, just
    /// like '0'.
    /// </summary>
    [Theory]
    [InlineData('b', PieceName.Bishop)]
    [InlineData('c', PieceName.Camel)]
    [InlineData('g', PieceName.FogMage)]
    [InlineData('h', PieceName.Knight)]
    [InlineData('i', PieceName.FireMage)]
    [InlineData('k', PieceName.King)]
    [InlineData('o', PieceName.FrostMage)]
    [InlineData('p', PieceName.Pawn)]
    [InlineData('q', PieceName.Queen)]
    [InlineData('r', PieceName.Rook)]
    [InlineData('s', PieceName.Swapper)]
    [InlineData('t', PieceName.Kinetic)]
    [InlineData('w', PieceName.WayMaker)]
    [InlineData('P', PieceName.Empty)]
    [InlineData('0', PieceName.Empty)]
    public void Layout_letters_name_piece_kinds(char letter, PieceName expected)
    {
        Assert.Equal(expected, EntityHelper.CharToPieceName(letter));
    }

    /// <summary>
    /// The mapping is not symmetric: 'c' reads as Camel, but Camel cannot be turned back into a
    /// letter.
    /// </summary>
    [Fact]
    public void Kinds_without_a_letter_cannot_be_written()
    {
        Assert.Equal('h', EntityHelper.PieceNameToChar(PieceName.Knight));
        var error = Assert.Throws<NotImplementedException>(() => EntityHelper.PieceNameToChar(PieceName.Camel));
        Assert.Equal("Don't know what entity to use to represent Camel", error.Message);
        Assert.Throws<NotImplementedException>(() => EntityHelper.PieceNameToChar(PieceName.Scout));
    }
}
