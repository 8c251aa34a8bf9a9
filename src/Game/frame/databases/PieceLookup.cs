using Engine;
using Tavrin;

namespace Databases;

/// <summary>Builds and checks the by-kind maps of the theme and description databases.</summary>
internal static class PieceLookup
{
    /// <summary>The map of the pairs, key to value; a kind named twice is an argument error.</summary>
    public static Dictionary<PieceName, TValue> Build<TValue>(IEnumerable<(PieceName Key, TValue Value)> pairs, string listName)
    {
        var map = new Dictionary<PieceName, TValue>();
        foreach (var (key, value) in pairs)
        {
            if (!map.TryAdd(key, value))
                throw new ArgumentException($"{listName} names the piece kind {key} more than once");
        }
        return map;
    }

    /// <summary>The load-time check of a pair list: no missing entry or value, no kind twice, no Empty.</summary>
    public static void Validate<TPair>(IReadOnlyList<TPair?> pairs, Func<TPair, PieceName> key, Func<TPair, object?> value, string listName)
        where TPair : class
    {
        if (pairs is null) throw new ContentException($"{listName} must be a list");
        var seen = new HashSet<PieceName>();
        for (var i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i] ?? throw new ContentException($"{listName}[{i}] must not be null");
            if (value(pair) is null) throw new ContentException($"{listName}[{i}].value must not be null");
            var kind = key(pair);
            if (kind == PieceName.Empty) throw new ContentException($"{listName}[{i}].key must be a piece kind, not Empty");
            if (!seen.Add(kind)) throw new ContentException($"{listName}[{i}].key: the piece kind {kind} is listed twice");
        }
    }
}
