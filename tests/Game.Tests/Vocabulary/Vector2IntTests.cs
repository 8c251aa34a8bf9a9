/*
 * Checks that Vector2Int behaves as a value: equal by components and so usable as a dictionary
 * key, with arithmetic and a text form.
 */
using Tavrin;

namespace Game.Tests.Vocabulary;

public class Vector2IntTests
{
    [Fact]
    public void Equal_pairs_are_one_dictionary_key()
    {
        var map = new Dictionary<Vector2Int, string> { [new Vector2Int(3, 4)] = "a" };
        // A second instance with the same numbers must hash and compare alike, or this would add
        // another entry.
        map[new Vector2Int(3, 4)] = "b";

        Assert.Single(map);
        Assert.Equal("b", map[new Vector2Int(3, 4)]);
        Assert.False(map.ContainsKey(new Vector2Int(4, 3)));
        Assert.True(new Vector2Int(1, 2) != new Vector2Int(2, 1));
        Assert.Equal(default, Vector2Int.Zero);
    }

    [Fact]
    public void A_destination_is_base_plus_step_times_distance()
    {
        var origin = new Vector2Int(2, 3);
        var step = new Vector2Int(-1, 2);

        // (-1, 2) * 3 is (-3, 6); added to (2, 3) it gives (-1, 9).
        Assert.Equal(new Vector2Int(-1, 9), origin + step * 3);
        Assert.Equal(new Vector2Int(-1, 9), origin + 3 * step);
        Assert.Equal(new Vector2Int(3, 1), origin - step);
        Assert.Equal(new Vector2Int(1, -2), -step);
    }

    [Fact]
    public void Text_form_is_both_numbers_in_parentheses()
    {
        Assert.Equal("(3, -4)", new Vector2Int(3, -4).ToString());
    }
}
