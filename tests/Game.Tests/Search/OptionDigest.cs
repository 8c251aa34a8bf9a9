using Board;
using Tavrin;

namespace Game.Tests.Search;

/// <summary>
/// A 64-bit digest (FNV-1a) of what searches found: every option square of a map in the map's order with all its
/// flags and numbers, its children (recursively), the filled slots of its fixed child array and its parent, where a
/// child, slot or parent that is itself an entry of the map is named by its place in the map, so that the digest also
/// holds which options are the same object.
/// </summary>
internal sealed class OptionDigest
{
    private const ulong Offset = 14695981039346656037, Prime = 1099511628211;

    public ulong Value { get; private set; } = Offset;

    public void Add(int value)
    {
        var v = Value;
        for (var i = 0; i < 4; i++, value >>= 8) v = (v ^ (byte)value) * Prime;
        Value = v;
    }

    public void Add(bool value) => Add(value ? 1 : 0);

    public void Add(Vector2Int value)
    {
        Add(value.x);
        Add(value.y);
    }

    /// <summary>The options of a map, in its order.</summary>
    public void Add(IReadOnlyDictionary<Vector2Int, OptionSquare> map)
    {
        var places = new Dictionary<OptionSquare, int>(ReferenceEqualityComparer.Instance);
        foreach (var option in map.Values) places.TryAdd(option, places.Count);
        Add(map.Count);
        foreach (var (coords, option) in map)
        {
            Add(coords);
            Add(option, places, depth: 0);
        }
    }

    private void Add(OptionSquare? option, Dictionary<OptionSquare, int> places, int depth)
    {
        if (option is null)
        {
            Add(-1);
            return;
        }
        if (depth > 0 && places.TryGetValue(option, out var place))
        {
            Add(-2);
            Add(place);
            return;
        }
        Add(-3);
        Add(option.coords);
        Add(option.willCatchFire);
        Add(option.willCapture);
        Add(option.willEnPassantable);
        Add(option.willEnPassant);
        Add(option.ephemeral);
        Add(option.portaled);
        Add(option.willCastle);
        Add(option.isValid);
        Add(option.displayMarker);
        Add(option.distance);
        Add(option.searchDepth);
        Add(option.willDestroyFireAt);
        Add(option.whereCapture);
        Add(option.movementVector);
        if (depth > 3) return;
        Add(option.optionSquareChildren.Count);
        foreach (var child in option.optionSquareChildren) Add(child, places, depth + 1);
        var slots = option.optionSquareChildrenArray;
        Add(slots.Length);
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is null) continue;
            Add(i);
            Add(slots[i], places, depth + 1);
        }
        if (option.parentOptionSquare is { } parent)
        {
            Add(places.TryGetValue(parent, out var at) ? at : -1);
            Add(parent.coords);
        }
        else
        {
            Add(-4);
        }
    }

    public override string ToString() => Value.ToString("x16");
}
