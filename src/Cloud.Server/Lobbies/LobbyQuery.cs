/*
 * Turns the filters and orders of a request into predicates and sort fields once, in the
 * constructor, so evaluating many lobbies needs no further parsing of the request. Bad fields,
 * operators or values throw there, which lets the registry build a query before it takes its lock.
 * Matches and Sort then only read the lobbies they are given, and the caller must hold the
 * registry's lock while they run.
 */
using System.Globalization;

namespace Cloud.Server;

/// <summary>
/// Filters and order of a lobby query. Fields: AvailableSlots, MaxPlayers, Name, Created,
/// LastUpdated, S1-S5 (text) and N1-N5 (numbers); operators EQ, NE, LT, LE, GT, GE, and CONTAINS for text.
/// A lobby without a value for an indexed field never matches a filter on it.
/// </summary>
public sealed class LobbyQuery
{
    public const int MaxCount = 100;
    /// <summary>
    /// Applies to filters and orders separately: ten of each pass, eleven of either are refused.
    /// </summary>
    public const int MaxFilters = 10;

    /// <summary>
    /// A lobby must pass every predicate; with an empty list every lobby matches.
    /// </summary>
    private readonly List<Func<Lobby, bool>> _filters = new();
    /// <summary>
    /// Fields are stored in their canonical spelling, which SortKey's switch needs, and the list is
    /// never empty once the constructor ends.
    /// </summary>
    private readonly List<(string Field, bool Asc)> _order = new();

    public LobbyQuery(IReadOnlyList<QueryFilter>? filters, IReadOnlyList<QueryOrder>? order)
    {
        if (filters is { Count: > MaxFilters } || order is { Count: > MaxFilters })
            throw ApiException.BadRequest(Reasons.InvalidFilter, $"A query takes at most {MaxFilters} filters and orders.");
        foreach (var f in filters ?? []) _filters.Add(Compile(f));
        foreach (var o in order ?? [])
        {
            var field = Canonical(o.Field);
            if (field is null)
                throw ApiException.BadRequest(Reasons.InvalidFilter, $"'{o.Field}' is not a field to order by.");
            _order.Add((field, o.Asc));
        }
        // Without an order the oldest lobby comes first. This entry also guarantees that Sort runs
        // its loop at least once, which its non-null assertion relies on.
        if (_order.Count == 0) _order.Add(("Created", true));
    }

    public bool Matches(Lobby lobby) => _filters.All(f => f(lobby));

    /// <summary>
    /// The first field sorts and each later one only breaks ties. Created and then Id settle what
    /// is left, so paging over unchanged lobbies neither repeats nor skips one. The result is lazy:
    /// enumerate it while the lock is held.
    /// </summary>
    public IEnumerable<Lobby> Sort(IEnumerable<Lobby> lobbies)
    {
        IOrderedEnumerable<Lobby>? sorted = null;
        foreach (var (field, asc) in _order)
        {
            // A lobby without a value gives a null key, which sorts first ascending and last
            // descending.
            Func<Lobby, IComparable?> key = l => SortKey(l, field);
            sorted = sorted is null
                ? asc ? lobbies.OrderBy(key) : lobbies.OrderByDescending(key)
                : asc ? sorted.ThenBy(key) : sorted.ThenByDescending(key);
        }
        return sorted!.ThenBy(l => l.Created).ThenBy(l => l.Id, StringComparer.Ordinal);
    }

    /// <summary>
    /// The named fields are tested before the 'N' arm, otherwise "Name" would be read as a number
    /// index.
    /// </summary>
    private static IComparable? SortKey(Lobby lobby, string field) => field switch
    {
        "AvailableSlots" => lobby.AvailableSlots,
        "MaxPlayers" => lobby.MaxPlayers,
        "Name" => lobby.Name,
        "Created" => lobby.Created,
        "LastUpdated" => lobby.LastUpdated,
        _ when field[0] == 'N' => NumberAt(lobby, field),
        _ => TextAt(lobby, field),
    };

    private static Func<Lobby, bool> Compile(QueryFilter filter)
    {
        var field = Canonical(filter.Field)
            ?? throw ApiException.BadRequest(Reasons.InvalidFilter, $"'{filter.Field}' is not a field to filter on.");
        // Operators ignore case, so "ge" becomes "GE"; a missing one becomes empty text and fails
        // the next check.
        var op = filter.Op?.ToUpperInvariant() ?? "";
        if (op is not ("EQ" or "NE" or "LT" or "LE" or "GT" or "GE" or "CONTAINS"))
            throw ApiException.BadRequest(Reasons.InvalidFilter, $"'{filter.Op}' is not a filter operator.");
        var text = filter.Value ?? throw ApiException.BadRequest(Reasons.InvalidFilter, "A filter needs a value.");
        if (text.Length > LobbyRules.MaxValueLength)
            throw ApiException.BadRequest(Reasons.InvalidFilter, "A filter value is too long.");

        // The length test keeps "Name" out: "N1" has two characters, "Name" four.
        var isNumber = field is "AvailableSlots" or "MaxPlayers" || field[0] == 'N' && field.Length == 2;
        if (isNumber)
        {
            if (op == "CONTAINS")
                throw ApiException.BadRequest(Reasons.InvalidFilter, "CONTAINS applies to text fields only.");
            // A value that is no finite number matches no lobby.
            if (LobbyRules.FiniteNumber(text) is not { } wanted) return _ => false;
            return lobby =>
            {
                double? actual = field switch
                {
                    "AvailableSlots" => lobby.AvailableSlots,
                    "MaxPlayers" => lobby.MaxPlayers,
                    _ => NumberAt(lobby, field),
                };
                // A missing number gives false for all operators, NE included.
                return actual is { } a && Compare(a.CompareTo(wanted), op);
            };
        }
        if (field is "Created" or "LastUpdated")
        {
            // A time without an offset is taken as UTC, so 12:00 means 12:00 UTC whatever the
            // server's time zone.
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when) || op == "CONTAINS")
                throw ApiException.BadRequest(Reasons.InvalidFilter, $"A filter on {field} takes a time and a comparison.");
            return lobby => Compare((field == "Created" ? lobby.Created : lobby.LastUpdated).CompareTo(when), op);
        }
        return lobby =>
        {
            var actual = field == "Name" ? lobby.Name : TextAt(lobby, field);
            if (actual is null) return false;
            // CONTAINS ignores case while the comparisons are ordinal: for the name "Arena",
            // CONTAINS "arena" matches but EQ "arena" does not.
            return op == "CONTAINS"
                ? actual.Contains(text, StringComparison.OrdinalIgnoreCase)
                : Compare(string.CompareOrdinal(actual, text), op);
        };
    }

    /// <summary>
    /// Takes the sign of "lobby value compared with filter value": 3 against 5 is negative, so LT,
    /// LE and NE hold. The last arm is GE, because Compile lets no other operator get here.
    /// </summary>
    private static bool Compare(int order, string op) => op switch
    {
        "EQ" => order == 0,
        "NE" => order != 0,
        "LT" => order < 0,
        "LE" => order <= 0,
        "GT" => order > 0,
        _ => order >= 0,
    };

    /// <summary>
    /// Maps any casing to the one spelling the rest of the class compares with, such as
    /// "maxplayers" to "MaxPlayers" and "n1" to "N1"; null means the field is unknown.
    /// </summary>
    private static string? Canonical(string? field)
    {
        if (string.IsNullOrEmpty(field)) return null;
        foreach (var known in new[] { "AvailableSlots", "MaxPlayers", "Name", "Created", "LastUpdated" })
            if (string.Equals(field, known, StringComparison.OrdinalIgnoreCase)) return known;
        var upper = field.ToUpperInvariant();
        return LobbyRules.StringIndices.Contains(upper) || LobbyRules.NumberIndices.Contains(upper) ? upper : null;
    }

    private static string? TextAt(Lobby lobby, string index) =>
        lobby.Data.Values.FirstOrDefault(e => e.Index == index)?.Value;

    private static double? NumberAt(Lobby lobby, string index) => LobbyRules.FiniteNumber(TextAt(lobby, index));
}
