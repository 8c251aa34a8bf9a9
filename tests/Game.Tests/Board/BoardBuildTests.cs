/*
 * Checks what BoardManager builds from a text layout: squares, pieces, owners, pictures, gold
 * mines, screen positions and the errors for unreadable layouts. BoardHarness supplies a headless
 * world with a white and a black player and, given settings, initializes the board and runs two
 * frames before the test looks at it. Tests that must set up the board first, or expect Initialize
 * to throw, pass null and call Initialize themselves.
 */
using Board;
using Databases;
using Engine;
using Tavrin;

namespace Game.Tests.Board;

/// <summary>The board builds its squares, pieces and gold mines from a layout, and refuses a layout it cannot read.</summary>
public class BoardBuildTests
{
    [Fact]
    public void A_layout_builds_named_coloured_squares_and_places_each_piece_for_its_owner()
    {
        // A cell is a piece letter and its owner's number, and 00 is empty. The first row is y =
        // 1, so i1 in the second row stands at (2, 2) and p2 at (4, 3).
        using var h = new BoardHarness(4, 3,
            "r1,00,k1,00",
            "00,i1,00,00",
            "00,00,k2,p2");

        Assert.Equal(12, h.Board.Squares.Count());
        Assert.Equal("Square(1, 1)", h.Square(1, 1).Name);
        Assert.Equal("Square(4, 3)", h.Square(4, 3).Name);
        // Squares whose coordinates add up to an even number are dark: 1 + 1 and 4 + 2 here, while
        // 2 + 1 gives a light one.
        Assert.Equal(SquareColor.Dark, h.Square(1, 1).color);
        Assert.Equal(SquareColor.Light, h.Square(2, 1).color);
        Assert.Equal(SquareColor.Dark, h.Square(4, 2).color);

        Assert.Equal("Rook(Clone)", h.PieceAt(1, 1)!.Name);
        Assert.Null(h.PieceAt(2, 1));
        Assert.IsType<King>(h.PieceAt(3, 1));
        Assert.IsType<FireMage>(h.PieceAt(2, 2));
        Assert.IsType<Pawn>(h.PieceAt(4, 3));
        Assert.Same(h.Black, h.PieceAt(3, 3)!.Player);
        // The owner's list follows the layout's reading order, row by row and left to right.
        Assert.Equal(new[] { h.PieceAt(1, 1), h.PieceAt(3, 1), h.PieceAt(2, 2) }, h.White.ListPieces.Cast<Piece?>());
        Assert.Equal(PieceColor.Black, h.PieceAt(4, 3)!.pieceColor);
        Assert.Equal([0, 1, 2, 3, 4], h.Board.allPieces.Select(p => p.pieceID));
        Assert.Equal(new Vector2Int(3, 3), h.PieceAt(3, 3)!.Coords);
    }

    [Fact]
    public void Pieces_take_the_theme_pictures_and_gold_mines_lie_where_the_settings_say()
    {
        var settings = BoardHarness.Settings(3, 3, "k1,00,00", "00,00,00", "00,00,k2");
        // The mine has to be in the settings before the harness is made, because its constructor
        // builds the board.
        settings.GoldData = [new GoldDatum { Location = new Vector2Int(2, 2), Income = 4 }];
        using var h = new BoardHarness(settings);

        Assert.Equal("Pictures/Pieces/WhiteKing", h.PieceAt(1, 1)!.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.Equal("Pictures/Pieces/BlackKing", h.PieceAt(3, 3)!.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.Equal("Pictures/Squares/Dark", h.Square(1, 1).imageSquare.Sprite!.Path);
        var mine = h.Square(2, 2).RootGold.Object.GetComponentInChildren<GoldMine>();
        Assert.Equal(4, mine!.income);
    }

    [Fact]
    public void Squares_are_laid_out_by_their_coordinates_and_fit_the_camera()
    {
        using var h = new BoardHarness(4, 3, "k1,00,00,00", "00,00,00,00", "00,00,00,k2");
        var a = h.Square(1, 1).Transform.Position;
        var right = h.Square(2, 1).Transform.Position;
        var up = h.Square(1, 2).Transform.Position;
        Assert.True(right.X > a.X && MathF.Abs(right.Y - a.Y) < 0.01f);
        Assert.True(up.Y > a.Y && MathF.Abs(up.X - a.X) < 0.01f);
        // Three rows in a height of 1000 give 333 in whole numbers, less 5, so 328; neighbouring
        // squares must lie exactly that far apart.
        var cell = BoardManager.CellSizeFor(1000, new RectF(0, 0, 1280, 720), 3);
        Assert.Equal(1000 / 3 - 5, cell);
        Assert.Equal(cell, right.X - a.X, 0.01f);
        foreach (var (x, y) in new[] { (1, 1), (4, 3) })
        {
            var p = h.ScreenPoint(x, y);
            Assert.InRange(p.X, 0, 1280);
            Assert.InRange(p.Y, 0, 720);
        }
    }

    [Fact]
    public void The_device_of_the_second_player_sees_the_board_turned_with_its_squares_upright()
    {
        using var h = new BoardHarness(null);
        h.Board.Multiplayer = true; // only an online match has a second player's device
        h.Board.PlayerNetworkIndex = 1;
        h.Board.Initialize(BoardHarness.Settings(3, 3, "k1,00,00", "00,00,00", "00,00,k2"));
        // The harness ran its own frames before this board was built, so the new objects need
        // frames of their own.
        h.World.RunFrames(2);

        Assert.Equal(2, h.Board.boardRotation);
        Assert.Equal(180f, h.Board.rootSquares.Transform.LocalRotation);
        Assert.True(h.ScreenPoint(1, 1).X > h.ScreenPoint(2, 1).X, "x grows to the left");
        Assert.True(h.ScreenPoint(1, 1).Y < h.ScreenPoint(1, 2).Y, "y grows downwards on the screen");
        // M11 carries the sign of the piece's x axis, and dividing by its size removes the scale.
        // A piece that merely followed the root's half turn would give -1; +1 shows that it is
        // turned back.
        var m = h.PieceAt(1, 1)!.Transform.LocalToWorld;
        Assert.Equal(1f, m.M11 / MathF.Abs(m.M11));

        h.Click(3, 3);
        Assert.Contains(new Vector2Int(3, 2), h.MarkedSquares());
    }

    /// <summary>
    /// The inset comes off the height, the rest is shared among the rows, 5 is taken off and the
    /// fraction is dropped: 1003 / 8 - 5 gives 120, and (1000 - 100) / 8 - 5 gives 107.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0f, 8, 120)]
    [InlineData(1003f, 0f, 8, 120)]
    [InlineData(1000f, 100f, 8, 107)]
    public void The_cell_size_comes_from_the_parent_height_less_the_safe_inset(float parentHeight, float safeY, int rows, int expected)
    {
        Assert.Equal(expected, BoardManager.CellSizeFor(parentHeight, new RectF(0, safeY, 1000, 1000), rows));
    }

    /// <summary>
    /// Rows and columns count from 1; column 0 means that the row as a whole has the wrong number
    /// of cells. A carriage return stays attached to the last cell of its row, hence column 3.
    /// </summary>
    [Theory]
    [InlineData("k1,x1,k2", 1, 2, "unknown piece letter")]
    [InlineData("k1,00", 1, 0, "2 cells")]
    [InlineData("k1,00,k2,00", 1, 0, "4 cells")]
    [InlineData("k1,0 0,k2", 1, 2, "space")]
    [InlineData("k1,00,00\r\n00,00,k2", 1, 3, "carriage return")]
    [InlineData("k1,00,k3", 1, 3, "owner")]
    public void A_layout_it_cannot_read_fails_naming_board_row_and_column_before_building_anything(string firstRows, int row, int column, string problem)
    {
        var rows = firstRows.Contains('\n') ? firstRows : firstRows + "\n00,00,00";
        using var h = new BoardHarness(null);
        var e = Assert.Throws<BoardLayoutException>(() => h.Board.Initialize(BoardHarness.Settings(3, 2, rows)));
        // Several of these layouts begin with a valid k1, yet no piece or square may be left
        // behind, so the layout must be read before building starts.
        Assert.Empty(h.Board.rootSquares.Transform.Children);
        Assert.Empty(h.Board.allPieces);
        Assert.Equal("Test Board", e.BoardName);
        Assert.Equal(row, e.Row);
        Assert.Equal(column, e.Column);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Piece_names_map_back_to_kinds_and_unknown_ones_are_refused()
    {
        Assert.Equal(PieceName.FireMage, BoardManager.ToPieceName("FireMage(Clone)"));
        var e = Assert.Throws<NotImplementedException>(() => BoardManager.ToPieceName("Dragon(Clone)"));
        Assert.Equal("Don't know what PieceName to use to represent Dragon(Clone)", e.Message);
    }
}
