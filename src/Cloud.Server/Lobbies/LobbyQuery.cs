using System.Globalization;

namespace Cloud.Server;

/// <summary>
/// Filters and order of a lobby query. Fields: AvailableSlots, MaxPlayers, Name, Created,
/// LastUpdated, S1-S5 (text) and N1-N5 (numbers); operators EQ, NE, LT, LE, GT, GE, and CONTAINS for text.
/// A lobby without a value for an indexed field never matches a filter on it. Lobbies come in the asked order, then
/// by creation, then by id. Filters and order read the values each listing keeps for its indexed fields, so testing a
/// lobby allocates nothing. What a query costs is bounded by what the caller may ask: at most
/// <see cref="CloudServerOptions.MaxQueryFilters"/> filters (and as many orders), each value no longer than
/// <see cref="CloudServerOptions.MaxIndexedTextLength"/>, the longest text an indexed field holds.
/// </summary>
public sealed class LobbyQuery
{
    public const int MaxCount = 100;

    private enum Source { AvailableSlots, MaxPlayers, Number, Created, LastUpdated, Name, Text, Nothing }

    private enum Op { EQ, NE, LT, LE, GT, GE, Contains }

    private readonly record struct Filter(Source Source, int Index, Op Op, double Number, string Text, DateTimeOffset Time);

    private readonly record struct OrderKey(Source Source, int Index, bool Asc);

    private readonly Filter[] _filters;
    private readonly OrderKey[] _order;

    public LobbyQuery(IReadOnlyList<QueryFilter>? filters, IReadOnlyList<QueryOrder>? order, CloudServerOptions options)
    {
        var most = options.MaxQueryFilters;
        if (filters?.Count > most || order?.Count > most)
            throw ApiException.BadRequest(Reasons.InvalidFilter, $"A query takes at most {most} filters and {most} orders.");
        _filters = (filters ?? [])
            .Select(f => Compile(f ?? throw ApiException.BadRequest(Reasons.InvalidFilter, "A filter is empty."), options.MaxIndexedTextLength))
            .ToArray();
        _order = (order ?? []).Select(o =>
        {
            if (o is null) throw ApiException.BadRequest(Reasons.InvalidFilter, "An order is empty.");
            var (source, index) = FieldOf(o.Field) ?? throw ApiException.BadRequest(Reasons.InvalidFilter, $"'{o.Field}' is not a field to order by.");
            return new OrderKey(source, index, o.Asc);
        }).ToArray();
        // Lobbies are kept oldest first; a query for the oldest or the newest first needs no sorting.
        IsOldestFirst = _order is [] or [{ Source: Source.Created, Asc: true }];
        IsNewestFirst = _order is [{ Source: Source.Created, Asc: false }];
    }

    /// <summary>True when the asked order is the order of creation (then id), in which the registry keeps its lobbies.</summary>
    public bool IsOldestFirst { get; }

    /// <summary>True when the asked order is the newest first (lobbies created in the same instant still by id).</summary>
    public bool IsNewestFirst { get; }

    public bool Matches(ListedLobby lobby)
    {
        foreach (var filter in _filters)
            if (!Matches(filter, lobby)) return false;
        return true;
    }

    /// <summary>The order of creation, then id: how the registry keeps its lobbies.</summary>
    public static int CompareByCreation(DateTimeOffset aCreated, string aId, DateTimeOffset bCreated, string bId)
    {
        var byTime = aCreated.CompareTo(bCreated);
        return byTime != 0 ? byTime : string.CompareOrdinal(aId, bId);
    }

    /// <summary>The asked order, then creation, then id.</summary>
    public int Compare(ListedLobby a, ListedLobby b)
    {
        foreach (var key in _order)
        {
            var order = key.Source switch
            {
                Source.AvailableSlots => a.AvailableSlots.CompareTo(b.AvailableSlots),
                Source.MaxPlayers => a.MaxPlayers.CompareTo(b.MaxPlayers),
                Source.Number => Nullable.Compare(a.Numbers[key.Index], b.Numbers[key.Index]),
                Source.Created => a.Created.CompareTo(b.Created),
                Source.LastUpdated => a.LastUpdated.CompareTo(b.LastUpdated),
                Source.Name => string.Compare(a.Name, b.Name, StringComparison.CurrentCulture),
                _ => string.Compare(a.Texts[key.Index], b.Texts[key.Index], StringComparison.CurrentCulture),
            };
            if (order != 0) return key.Asc ? order : -order;
        }
        return CompareByCreation(a.Created, a.Id, b.Created, b.Id);
    }

    private static bool Matches(in Filter filter, ListedLobby lobby)
    {
        switch (filter.Source)
        {
            case Source.Nothing:
                return false;
            case Source.AvailableSlots or Source.MaxPlayers or Source.Number:
                double? number = filter.Source switch
                {
                    Source.AvailableSlots => lobby.AvailableSlots,
                    Source.MaxPlayers => lobby.MaxPlayers,
                    _ => lobby.Numbers[filter.Index],
                };
                return number is { } n && Holds(n.CompareTo(filter.Number), filter.Op);
            case Source.Created:
                return Holds(lobby.Created.CompareTo(filter.Time), filter.Op);
            case Source.LastUpdated:
                return Holds(lobby.LastUpdated.CompareTo(filter.Time), filter.Op);
            default:
                var text = filter.Source == Source.Name ? lobby.Name : lobby.Texts[filter.Index];
                if (text is null) return false;
                return filter.Op == Op.Contains
                    ? text.Contains(filter.Text, StringComparison.OrdinalIgnoreCase)
                    : Holds(string.CompareOrdinal(text, filter.Text), filter.Op);
        }
    }

    private static Filter Compile(QueryFilter filter, int maxTextLength)
    {
        var (source, index) = FieldOf(filter.Field)
            ?? throw ApiException.BadRequest(Reasons.InvalidFilter, $"'{filter.Field}' is not a field to filter on.");
        var op = (filter.Op?.ToUpperInvariant() ?? "") switch
        {
            "EQ" => Op.EQ,
            "NE" => Op.NE,
            "LT" => Op.LT,
            "LE" => Op.LE,
            "GT" => Op.GT,
            "GE" => Op.GE,
            "CONTAINS" => Op.Contains,
            _ => throw ApiException.BadRequest(Reasons.InvalidFilter, $"'{filter.Op}' is not a filter operator."),
        };
        var text = filter.Value ?? throw ApiException.BadRequest(Reasons.InvalidFilter, "A filter needs a value.");
        if (text.Length > maxTextLength)
            throw ApiException.BadRequest(Reasons.InvalidFilter, $"A filter value has at most {maxTextLength} characters.");

        if (source is Source.AvailableSlots or Source.MaxPlayers or Source.Number)
        {
            if (op == Op.Contains)
                throw ApiException.BadRequest(Reasons.InvalidFilter, "CONTAINS applies to text fields only.");
            // A value that is no finite number matches no lobby.
            return LobbyRules.FiniteNumber(text) is { } wanted
                ? new Filter(source, index, op, wanted, text, default)
                : new Filter(Source.Nothing, 0, op, 0, text, default);
        }
        if (source is Source.Created or Source.LastUpdated)
        {
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when) || op == Op.Contains)
                throw ApiException.BadRequest(Reasons.InvalidFilter, $"A filter on {source} takes a time and a comparison.");
            return new Filter(source, index, op, 0, text, when);
        }
        return new Filter(source, index, op, 0, text, default);
    }

    private static bool Holds(int order, Op op) => op switch
    {
        Op.EQ => order == 0,
        Op.NE => order != 0,
        Op.LT => order < 0,
        Op.LE => order <= 0,
        Op.GT => order > 0,
        _ => order >= 0,
    };

    private static (Source Source, int Index)? FieldOf(string? field)
    {
        if (string.IsNullOrEmpty(field)) return null;
        foreach (var (name, source) in new[]
                 {
                     ("AvailableSlots", Source.AvailableSlots), ("MaxPlayers", Source.MaxPlayers), ("Name", Source.Name),
                     ("Created", Source.Created), ("LastUpdated", Source.LastUpdated),
                 })
            if (string.Equals(field, name, StringComparison.OrdinalIgnoreCase)) return (source, 0);
        var upper = field.ToUpperInvariant();
        var text = Array.IndexOf(LobbyRules.StringIndices, upper);
        if (text >= 0) return (Source.Text, text);
        var number = Array.IndexOf(LobbyRules.NumberIndices, upper);
        return number >= 0 ? (Source.Number, number) : null;
    }
}
