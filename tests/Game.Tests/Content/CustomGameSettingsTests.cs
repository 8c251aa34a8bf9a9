/*
 * Tests of the board settings: their defaults, the letters that name pieces in a layout, lookup by
 * board name, and loading a list from JSON. The first tests work on objects built in code. The
 * loading tests write a board list through TempContent and either read the values back or expect a
 * ContentException that names the file and the field.
 */
using Databases;
using Engine;
using Tavrin;

namespace Game.Tests.Content;

public class CustomGameSettingsTests
{
    [Fact]
    public void A_new_board_carries_the_defaults()
    {
        var s = new CustomGameSettings();

        // These values also reach loaded boards, since a field left out of the JSON keeps its
        // default. Changing one changes each board that relies on it.
        Assert.Equal("Sample Board Name", s.BoardName);
        Assert.Equal(new Vector2Int(10, 9), s.BoardSize);
        Assert.Equal(new Vector2Int(105, 105), s.BoardCellSize);
        Assert.Equal(new Vector2Int(105, 105), s.ShopBoardCellSize);
        Assert.Equal(0, s.StartingGold);
        Assert.Equal(2, s.UpkeepGold);
        Assert.Equal(50, s.TimerTotalSeconds);
        Assert.Equal(1.0f, s.TimerMultiplier);
        Assert.Equal(0, s.TimerIncrement);
        Assert.Empty(s.GoldData);
        Assert.Empty(s.MapData);
        Assert.Empty(s.AvailablePieces);
    }

    /// <summary>
    /// The letter is not always the initial: h is the knight because k is the king, and the mages
    /// use i, o and g. Case counts, so K names nothing. Other characters give Empty and do not
    /// throw, which the two ends of the char range check as well.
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
    [InlineData('s', PieceName.Scout)]
    [InlineData('t', PieceName.Kinetic)]
    [InlineData('w', PieceName.WayMaker)]
    [InlineData('a', PieceName.Empty)]
    [InlineData('x', PieceName.Empty)]
    [InlineData('K', PieceName.Empty)]
    [InlineData('d', PieceName.Empty)]
    [InlineData('n', PieceName.Empty)]
    [InlineData('1', PieceName.Empty)]
    [InlineData('\u0000', PieceName.Empty)]
    [InlineData('\uFFFF', PieceName.Empty)]
    public void Layout_letters_name_piece_kinds(char letter, PieceName expected) =>
        Assert.Equal(expected, CustomGameSettings.GetPieceNameFromKey(letter));

    [Fact]
    public void No_letter_names_the_swapper()
    {
        // The loop stops short of char.MaxValue, because with <= the counter would wrap to 0 and
        // never end. That last value is covered by the letter table above.
        for (var c = char.MinValue; c < char.MaxValue; c++) Assert.NotEqual(PieceName.Swapper, CustomGameSettings.GetPieceNameFromKey(c));
    }

    [Fact]
    public void Finds_a_board_by_its_exact_name_the_first_of_two()
    {
        var first = new CustomGameSettings { BoardName = "Twin", StartingGold = 1 };
        var second = new CustomGameSettings { BoardName = "Twin", StartingGold = 2 };
        var list = new ListCustomGameSettings([new CustomGameSettings { BoardName = "Other" }, first, second]);

        // Two boards share the name, and the earlier one in the list is returned. The match is
        // case-sensitive, and a name that is not found gives null.
        Assert.Same(first, list.GetCurrentCustomGameSettings("Twin"));
        Assert.Null(list.GetCurrentCustomGameSettings("twin"));
        Assert.Null(list.GetCurrentCustomGameSettings("Missing"));
        Assert.Equal(3, list.ListGameSettings.Count);
    }

    /// <summary>
    /// The closing brace is left off on purpose, so that a test can append more fields before
    /// ending the object.
    /// </summary>
    private const string TwoByTwo = """{ "BoardName": "Tiny", "BoardSize": [2, 2], "MapData": [["k1,00", "00,k2"]] """;

    [Fact]
    public void Loads_a_board_list_with_layouts_written_as_rows_or_as_one_text()
    {
        // With two dollar signs, only double braces insert a value and single ones stay JSON text.
        // Tiny writes its layout as an array of rows, Flat as one string; both forms must load.
        using var content = new TempContent().Json("List/Boards", $$"""
            // a comment is allowed
            { "_gameSettings": [
                {{TwoByTwo}}, "GoldData": [ { "Location": [2, 1], "Income": 5 } ], "AvailablePieces": ["Swapper", "Pawn"] },
                { "BoardName": "Flat", "BoardSize": [2, 1], "MapData": ["k1,k2"] }
            ] }
            """);

        var list = content.Library.Load<ListCustomGameSettings>("List/Boards");

        var tiny = list.GetCurrentCustomGameSettings("Tiny")!;
        // The rows are joined with a bare line feed, the form BoardLayout.Read expects.
        Assert.Equal("k1,00\n00,k2", tiny.MapData[0]);
        Assert.Equal(new Vector2Int(2, 1), tiny.GoldData[0].Location);
        Assert.Equal(5, tiny.GoldData[0].Income);
        Assert.Equal([PieceName.Swapper, PieceName.Pawn], tiny.AvailablePieces);
        Assert.Equal(2, tiny.UpkeepGold); // left out, so the default
        Assert.Equal("k1,k2", list.GetCurrentCustomGameSettings("Flat")!.MapData[0]);
    }

    /// <summary>
    /// Where a case repeats a field already in TwoByTwo, the later value counts: the appended empty
    /// BoardName is refused although "Tiny" came first. An empty message matches any text, so those
    /// cases check just the file and the field.
    /// </summary>
    [Theory]
    [InlineData("""{ "BoardName": "Tiny", "BoardSize": [2, 2], "MapData": [["k1,00", "00,x2"]] }""", "_gameSettings[1].MapData[0]", "board \"Tiny\", row 2, column 2: unknown piece letter 'x'")]
    [InlineData("""{ "BoardName": "Tiny", "BoardSize": [2, 2], "MapData": [] }""", "_gameSettings[1].MapData", "two-player layout")]
    [InlineData(TwoByTwo + """, "GoldData": [ { "Location": [3, 1] } ] }""", "_gameSettings[1].GoldData[0].Location", "off the 2 by 2 board")]
    [InlineData(TwoByTwo + """, "BoardName": "" }""", "_gameSettings[1].BoardName", "must not be empty")]
    [InlineData(TwoByTwo + """, "AvailablePieces": ["Empty"] }""", "_gameSettings[1].AvailablePieces", "Empty")]
    [InlineData(TwoByTwo + """, "AvailablePieces": ["Dragon"] }""", "AvailablePieces", "")]
    [InlineData(TwoByTwo + """, "BoardSize": [2] }""", "_gameSettings[1].BoardSize", "")]
    [InlineData(TwoByTwo + """, "BoardSize": [2, 2, 2] }""", "_gameSettings[1].BoardSize", "")]
    [InlineData(TwoByTwo + """, "MapData": [[1]] }""", "_gameSettings[1].MapData", "")]
    [InlineData(TwoByTwo + """, "Colour": "red" }""", "Colour", "")]
    public void Refuses_a_bad_board_at_load_naming_file_and_field(string secondBoard, string field, string message)
    {
        // A good board comes first, so the bad one has index 1. This shows that the path in the
        // message points at the faulty entry and not simply at the start of the list.
        using var content = new TempContent().Json("List/Boards", $$"""{ "_gameSettings": [ {{TwoByTwo}} }, {{secondBoard}} ] }""");

        var e = Assert.Throws<ContentException>(() => content.Library.Load<ListCustomGameSettings>("List/Boards"));
        Assert.Contains("Boards.json", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Refuses_an_empty_board_list()
    {
        using var content = new TempContent().Json("List/Boards", """{ "_gameSettings": [] }""");
        var e = Assert.Throws<ContentException>(() => content.Library.Load<ListCustomGameSettings>("List/Boards"));
        Assert.Contains("_gameSettings must hold at least one board", e.Message);
    }
}
