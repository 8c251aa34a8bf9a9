/*
 * Checks piece names and their numbers, the colour given for each square, and the shapes of the
 * movement step tables.
 */
using Engine;
using Tavrin;

namespace Game.Tests.Vocabulary;

public class VocabularyTests
{
    [Fact]
    public void Piece_kinds_read_and_write_by_their_names()
    {
        Assert.Equal("FireMage", PieceName.FireMage.ToString());
        Assert.Equal(PieceName.Empty, Enum.Parse<PieceName>("Empty"));
        Assert.Equal(-9999, (int)Enum.Parse<PieceName>("Empty"));
        Assert.Equal(13, (int)PieceName.Swapper);
    }

    [Fact]
    public void Square_colours_map_to_white_and_grey()
    {
        Assert.Equal(new Color(1, 1, 1, 1), GameColors.FromSquareColor(SquareColor.Light));
        Assert.Equal(Color.FromBytes(100, 100, 100), GameColors.FromSquareColor(SquareColor.Dark));
    }

    [Fact]
    public void An_undefined_square_colour_is_refused()
    {
        // C# casts any number to an enum unchecked, so the method itself has to refuse the 7.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => GameColors.FromSquareColor((SquareColor)7));
        Assert.Equal("color", error.ParamName);
        Assert.StartsWith("Provided an undefined value for square color.", error.Message);
    }

    [Fact]
    public void Step_tables_hold_neighbours_diagonals_and_jumps()
    {
        Assert.Equal(4, MovementVectors.adjacentVectors.Count);
        // In whole numbers the product is 1 only when both parts are 1 or -1; a straight step such
        // as (1, 0) gives 0.
        Assert.All(MovementVectors.diagonalVectors, v => Assert.Equal(1, Math.Abs(v.x) * Math.Abs(v.y)));
        Assert.Equal(8, MovementVectors.jumpVectors.Distinct().Count());
        // A product of 2 needs sizes 1 and 2, and just eight such pairs exist, so eight distinct
        // entries cover every jump.
        Assert.All(MovementVectors.jumpVectors, v => Assert.Equal(2, Math.Abs(v.x) * Math.Abs(v.y)));
    }
}
