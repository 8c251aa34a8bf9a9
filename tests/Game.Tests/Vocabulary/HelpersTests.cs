/*
 * Pins down the board's vector helpers, the lookup of option squares and the parsing of
 * command-line arguments. Most tests call a static helper with plain values and compare the whole
 * result, order included. Only the invalid-rotation test needs a world, because it reads the error
 * from that world's log.
 */
using Board;
using Engine;
using Tavrin;

namespace Game.Tests.Vocabulary;

public class HelpersTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>
    /// The order is (x, y), (-x, y), (x, -y), (-x, -y), then the same four with x and y swapped,
    /// and a repeat is dropped where it recurs. For (1, 0) the eight candidates shrink to four, for
    /// (0, 0) to one.
    /// </summary>
    public static TheoryData<Vector2Int, Vector2Int[]> Permutations => new()
    {
        { V(1, 0), [V(1, 0), V(-1, 0), V(0, 1), V(0, -1)] },
        { V(0, 1), [V(0, 1), V(0, -1), V(1, 0), V(-1, 0)] },
        { V(1, 1), [V(1, 1), V(-1, 1), V(1, -1), V(-1, -1)] },
        { V(2, 1), [V(2, 1), V(-2, 1), V(2, -1), V(-2, -1), V(1, 2), V(-1, 2), V(1, -2), V(-1, -2)] },
        { V(1, 2), [V(1, 2), V(-1, 2), V(1, -2), V(-1, -2), V(2, 1), V(-2, 1), V(2, -1), V(-2, -1)] },
        { V(1, 3), [V(1, 3), V(-1, 3), V(1, -3), V(-1, -3), V(3, 1), V(-3, 1), V(3, -1), V(-3, -1)] },
        { V(0, 0), [V(0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Permutations))]
    public void PermutateVector_gives_the_variants_in_walking_order_without_repeats(Vector2Int step, Vector2Int[] expected)
    {
        Assert.Equal(expected, Helpers.PermutateVector(step));
    }

    /// <summary>
    /// If the helper handed out a shared list, the Clear would empty it and the second count would
    /// be 0 instead of 4.
    /// </summary>
    [Fact]
    public void PermutateVector_returns_a_new_list_each_time()
    {
        var first = Helpers.PermutateVector(V(1, 0));
        first.Clear();
        Assert.Equal(4, Helpers.PermutateVector(V(1, 0)).Count);
    }

    [Fact]
    public void GetOrthogonalVectors_gives_both_right_angles()
    {
        // For (x, y) the results are (-y, x) and then (y, -x).
        Assert.Equal([V(-2, 1), V(2, -1)], Helpers.GetOrthogonalVectors(V(1, 2)));
    }

    [Fact]
    public void GetOptionSquare_finds_only_valid_options()
    {
        var valid = new OptionSquare { coords = V(1, 1), isValid = true };
        // A marker on display does not make a square an option: isValid alone decides, and a
        // missing key also gives null.
        var shownButInvalid = new OptionSquare { coords = V(2, 1), displayMarker = true };
        var map = new Dictionary<Vector2Int, OptionSquare> { [valid.coords] = valid, [shownButInvalid.coords] = shownButInvalid };

        Assert.Same(valid, Helpers.GetOptionSquare(V(1, 1), map));
        Assert.Null(Helpers.GetOptionSquare(V(2, 1), map));
        Assert.Null(Helpers.GetOptionSquare(V(3, 1), map));
    }

    /// <summary>
    /// Squares count from 1, so rotation 2 maps x to w + 1 - x and y to h + 1 - y. On the 8 by 10
    /// board (3, 5) becomes (9 - 3, 11 - 5), which is (6, 6).
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 8, 8, 1, 1)]
    [InlineData(1, 1, 2, 8, 8, 8, 8)]
    [InlineData(3, 5, 2, 8, 10, 6, 6)]
    public void BoardTransform_keeps_or_mirrors_through_the_centre(int x, int y, int rotation, int w, int h, int ex, int ey)
    {
        Assert.Equal(V(ex, ey), Helpers.BoardTransform(x, y, rotation, w, h));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-2)]
    public void BoardTransform_with_another_rotation_logs_and_gives_no_square(int rotation)
    {
        using var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });

        // Zero lies outside a board that counts from 1, so it cannot be mistaken for a real
        // square.
        Assert.Equal(Vector2Int.Zero, Helpers.BoardTransform(3, 5, rotation, 8, 8));
        Assert.Contains(new LogLine(LogLevel.Error, "invalid rotation"), world.Logger.Lines);
    }

    /// <summary>
    /// Keys are lowercased and values keep their case. A dashed key followed by another dashed one,
    /// or by nothing, is dropped; words without a dash are skipped; and a repeated key keeps its
    /// last value.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>> CommandLines => new()
    {
        { [], new() },
        { ["app", "-Profile", "Alice"], new() { ["-profile"] = "Alice" } },
        { ["app", "-a", "-b", "2"], new() { ["-b"] = "2" } },
        { ["app", "-last"], new() },
        { ["app", "plain", "-x", "1", "-x", "2"], new() { ["-x"] = "2" } },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void GetCommandLineArgs_pairs_dashed_keys_with_the_next_argument(string[] args, Dictionary<string, string> expected)
    {
        Assert.Equal(expected, Helpers.GetCommandLineArgs(args));
    }
}
