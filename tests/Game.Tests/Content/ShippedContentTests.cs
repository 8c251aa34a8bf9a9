/*
 * Checks of the real content under ContentLibrary.DefaultRoot, with no temporary files. Each test
 * loads one list or database and tests its values against what play needs: valid boards with room
 * to buy, a picture for each piece kind, costs that match the descriptions, and sound files of one
 * format. A failure here usually points to an edited asset. The cost table, the classic layout and
 * the size limits are written out in the tests, so they must change together with the content.
 */
using System.Buffers.Binary;
using Audio;
using Databases;
using Engine;
using Tavrin;

namespace Game.Tests.Content;

/// <summary>The content the game ships with: every asset loads, and its values make a playable game.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so nothing loaded by one test
    /// is shared with another.
    /// </summary>
    private readonly ContentLibrary _content = new(ContentLibrary.DefaultRoot);

    /// <summary>
    /// Empty marks the absence of a piece, so it has no picture or letter to check.
    /// </summary>
    private static readonly PieceName[] AllKinds = Enum.GetValues<PieceName>().Where(k => k != PieceName.Empty).ToArray();

    [Fact]
    public void Every_board_loads_with_a_valid_layout_and_its_mines_on_the_board()
    {
        var boards = _content.Load<ListCustomGameSettings>("List/ListCustomGameSettings").ListGameSettings;

        Assert.True(boards.Count >= 2);
        // Lookup by name returns the first match, so a second board with the same name could not
        // be reached.
        Assert.Equal(boards.Count, boards.Select(b => b.BoardName).Distinct().Count());
        foreach (var board in boards)
        {
            // Read throws on a bad layout, so this call is itself a check, including that each
            // side has a king.
            var cells = BoardLayout.Read(board.BoardName, board.MapData[0], board.BoardSize.x, board.BoardSize.y);
            Assert.InRange(board.BoardSize.x, 1, 10); // the shop offers columns 1 to 10 only
            Assert.All(board.GoldData, m => Assert.InRange(m.Location.x, 1, board.BoardSize.x));
            Assert.All(board.GoldData, m => Assert.InRange(m.Location.y, 1, board.BoardSize.y));
            foreach (var owner in new[] { 1, 2 })
            {
                // room to buy: below the 18-piece cap, and a free square in the three home rows
                Assert.InRange(cells.Count(c => c.Owner == owner), 1, 17);
                // Owner 1 starts from row 1 and owner 2 from the last row. On a board 8 high, the
                // second side's home rows are 6, 7 and 8.
                var homeRows = owner == 1 ? new[] { 1, 2, 3 } : [board.BoardSize.y - 2, board.BoardSize.y - 1, board.BoardSize.y];
                // Lists each square of the three home rows and asks for at least one with no piece
                // of either side on it.
                Assert.Contains(homeRows.SelectMany(y => Enumerable.Range(1, board.BoardSize.x).Select(x => (x, y))),
                    sq => !cells.Any(c => c.X == sq.x && c.Y == sq.y));
            }
            Assert.NotEmpty(board.AvailablePieces);
            Assert.DoesNotContain(PieceName.King, board.AvailablePieces);
            Assert.True(board.TimerTotalSeconds > 0 && board.TimerMultiplier > 0 && board.UpkeepGold > 0, board.BoardName);
        }
    }

    [Fact]
    public void The_default_board_places_every_kind_a_letter_names_with_mirrored_armies_and_mines()
    {
        var board = _content.Load<ListCustomGameSettings>("List/ListCustomGameSettings").ListGameSettings[0];
        var (w, h) = (board.BoardSize.x, board.BoardSize.y);
        var cells = BoardLayout.Read(board.BoardName, board.MapData[0], w, h);

        // No layout letter names the swapper, so it cannot stand on the board at the start. It
        // must be offered in the shop instead.
        var letterKinds = AllKinds.Where(k => k != PieceName.Swapper);
        Assert.All(letterKinds, kind => Assert.Contains(cells, c => c.Piece == kind && c.Owner == 1));
        Assert.Contains(PieceName.Swapper, board.AvailablePieces);
        // The mirror keeps x and flips y to h + 1 - y, so on a board 8 high, row 2 answers to row
        // 7.
        foreach (var cell in cells.Where(c => c.Owner == 1))
            Assert.Contains(new BoardLayoutCell(cell.X, h + 1 - cell.Y, cell.Piece, 2), cells);
        // The loop above only goes from side 1 to side 2. Equal counts rule out extra pieces on
        // side 2 that have no partner.
        Assert.Equal(cells.Count(c => c.Owner == 1), cells.Count(c => c.Owner == 2));
        Assert.NotEmpty(board.GoldData);
        // One direction is enough, as the mines share one list. On a board of odd height, a mine
        // in the middle row is its own mirror image.
        foreach (var mine in board.GoldData)
            Assert.Contains(board.GoldData, m => m.Location == new Vector2Int(mine.Location.x, h + 1 - mine.Location.y) && m.Income == mine.Income);
    }

    [Fact]
    public void The_classic_board_has_the_standard_set_up()
    {
        var board = _content.Load<ListCustomGameSettings>("List/ListCustomGameSettings").GetCurrentCustomGameSettings("Classic 8x8")!;

        Assert.Equal(new Vector2Int(8, 8), board.BoardSize);
        // The first line is row 1, so white's back rank is at the top of the text.
        Assert.Equal(string.Join('\n',
            "r1,h1,b1,q1,k1,b1,h1,r1",
            "p1,p1,p1,p1,p1,p1,p1,p1",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "00,00,00,00,00,00,00,00",
            "p2,p2,p2,p2,p2,p2,p2,p2",
            "r2,h2,b2,q2,k2,b2,h2,r2"), board.MapData[0]);
    }

    [Fact]
    public void The_default_theme_has_squares_headers_and_a_white_and_black_picture_of_every_kind()
    {
        var themes = _content.Load<ListThemeProfiles>("List/ListThemeProfiles");
        var theme = themes.GetDefaultThemeProfile();

        Assert.NotNull(theme);
        Assert.Equal("Default", theme.ThemeName);
        Assert.NotNull(theme.SpriteWhiteSquare);
        Assert.NotNull(theme.SpriteBlackSquare);
        Assert.NotNull(theme.SpriteWhiteHeader);
        Assert.NotNull(theme.SpriteBlackHeader);
        var pictures = new HashSet<string>();
        foreach (var kind in AllKinds)
        {
            var entry = theme.GetPieceTheme(kind);
            // Getting the default entry back would mean that the kind has no entry of its own in
            // the theme.
            Assert.NotSame(theme.DefaultAttribute, entry);
            foreach (var sprite in new[] { entry.spriteWhitePiece, entry.spriteBlackPiece })
            {
                Assert.NotNull(sprite);
                Assert.Equal((128, 128), (sprite.Width, sprite.Height));
                // Add returns false for a path already in the set, so a picture shared between two
                // kinds, or between the two colours of one kind, fails.
                Assert.True(pictures.Add(sprite.Path), $"{sprite.Path} is used twice");
            }
        }
    }

    /// <summary>
    /// A change of price has to be made both here and in the description text. The rook's 30 is
    /// also relied on by the board tests.
    /// </summary>
    public static TheoryData<PieceName, int> Costs => new()
    {
        { PieceName.King, 32 }, { PieceName.Queen, 42 }, { PieceName.Pawn, 12 }, { PieceName.Rook, 30 },
        { PieceName.Bishop, 26 }, { PieceName.Knight, 24 }, { PieceName.Camel, 16 }, { PieceName.Scout, 22 },
        { PieceName.FireMage, 20 }, { PieceName.FrostMage, 20 }, { PieceName.FogMage, 20 }, { PieceName.Kinetic, 22 },
        { PieceName.Swapper, 22 }, { PieceName.WayMaker, 18 },
    };

    [Theory]
    [MemberData(nameof(Costs))]
    public void Every_kind_has_a_description_that_states_its_cost(PieceName kind, int cost)
    {
        var db = _content.Load<PieceAttributeDatabase>("Databases/PieceAttributeDatabase");

        var description = db.GetPieceAttribute(kind).Description;
        Assert.NotSame(db.DefaultAttribute, db.GetPieceAttribute(kind));
        // The space before the number stops a cost of 12 from matching inside "112 gold".
        Assert.Contains($" {cost} gold", description);
        // A second amount of gold in the text would leave it unclear which one is the cost.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(description, @"\d+ gold"));
    }

    [Fact]
    public void Every_sound_has_a_short_mono_16_bit_clip()
    {
        var db = _content.Load<AudioDatabase>("Databases/AudioDatabase");

        foreach (var sound in Enum.GetValues<AudioConsts>())
        {
            var clip = db.GetSE(sound);
            Assert.True(clip is not null, $"no clip for {sound}");
            Assert.InRange(clip.LengthSeconds, 0.05f, 0.6f);
            // The usual WAV header is 44 bytes long, and a shorter file makes AsSpan throw. The
            // offsets below hold when the format chunk comes first: 20 is the format, 22 the
            // channels, 24 the sample rate and 34 the bits per sample.
            var header = File.ReadAllBytes(clip.FilePath).AsSpan(0, 44);
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(header[20..]));   // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(header[22..]));   // mono
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(header[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(header[34..]));
        }
    }
}
