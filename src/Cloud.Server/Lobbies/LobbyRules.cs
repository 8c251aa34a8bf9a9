using System.Globalization;

namespace Cloud.Server;

/// <summary>The checks every lobby write passes at the edge: names, sizes, keys, values and indices.</summary>
public static class LobbyRules
{
    public const int MaxNameLength = 64;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 2048;
    public const int MaxLobbyDataKeys = 24;
    public const int MaxPlayerDataKeys = 12;
    public const int MaxAllocationIdLength = 64;
    public const int MaxConnectionInfoLength = 512;

    public static readonly string[] StringIndices = { "S1", "S2", "S3", "S4", "S5" };
    public static readonly string[] NumberIndices = { "N1", "N2", "N3", "N4", "N5" };

    public static string LobbyName(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length is 0 or > MaxNameLength || trimmed.Any(char.IsControl))
            throw ApiException.BadRequest(Reasons.InvalidData, $"A lobby name has 1 to {MaxNameLength} printable characters.");
        if (ShownNames.Fault(trimmed) is { } fault) throw ApiException.BadRequest(Reasons.InvalidData, "A lobby name " + fault);
        return trimmed;
    }

    public static void MaxPlayers(int maxPlayers, int limit)
    {
        if (maxPlayers < 2 || maxPlayers > limit)
            throw ApiException.BadRequest(Reasons.InvalidData, $"A lobby takes 2 to {limit} players.");
    }

    public static void Key(string key)
    {
        if (key.Length is 0 or > MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw ApiException.BadRequest(Reasons.InvalidData, $"A data key has 1 to {MaxKeyLength} letters, digits or _ - . characters.");
    }

    public static string Value(string key, string? value)
    {
        if (value is null)
            throw ApiException.BadRequest(Reasons.InvalidData, $"The data entry '{key}' has no value.");
        if (value.Length > MaxValueLength)
            throw ApiException.BadRequest(Reasons.InvalidData, $"The data entry '{key}' is longer than {MaxValueLength} characters.");
        return value;
    }

    /// <summary>A lobby data entry; one on a text index holds at most <paramref name="maxIndexedTextLength"/> characters, which bounds what a query's filter on it costs.</summary>
    public static DataEntry LobbyEntry(string key, DataEntryInput input, int maxIndexedTextLength)
    {
        Key(key);
        var value = Value(key, input.Value);
        var visibility = input.Visibility ?? Visibility.Public;
        var index = string.IsNullOrEmpty(input.Index) || input.Index.Equals("none", StringComparison.OrdinalIgnoreCase) ? null : input.Index.ToUpperInvariant();
        if (index is not null)
        {
            if (!StringIndices.Contains(index) && !NumberIndices.Contains(index))
                throw ApiException.BadRequest(Reasons.InvalidData, $"'{input.Index}' is not an index; use S1-S5 or N1-N5.");
            if (visibility != Visibility.Public)
                throw ApiException.BadRequest(Reasons.InvalidData, $"The indexed entry '{key}' must be public.");
            if (NumberIndices.Contains(index) && FiniteNumber(value) is null)
                throw ApiException.BadRequest(Reasons.InvalidData, $"The entry '{key}' on number index {index} holds no finite number.");
            if (StringIndices.Contains(index) && value.Length > maxIndexedTextLength)
                throw ApiException.BadRequest(Reasons.InvalidData, $"The entry '{key}' on text index {index} is longer than {maxIndexedTextLength} characters.");
        }
        return new DataEntry(value, visibility, index);
    }

    /// <summary>The number a text holds in the invariant culture; null for anything else, NaN and the infinities included.</summary>
    public static double? FiniteNumber(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) ? n : null;

    public static PlayerDataEntry PlayerEntry(string key, PlayerDataInput input)
    {
        Key(key);
        return new PlayerDataEntry(Value(key, input.Value), input.Visibility ?? Visibility.Member);
    }

    /// <summary>Each index is carried by at most one key; the data has at most <see cref="MaxLobbyDataKeys"/> keys.</summary>
    public static void LobbyData(IReadOnlyDictionary<string, DataEntry> data)
    {
        if (data.Count > MaxLobbyDataKeys)
            throw ApiException.BadRequest(Reasons.InvalidData, $"A lobby holds at most {MaxLobbyDataKeys} data entries.");
        var twice = data.Values.Where(e => e.Index is not null).GroupBy(e => e.Index).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
            throw ApiException.BadRequest(Reasons.InvalidData, $"Only one data entry may use index {twice.Key}.");
    }

    public static void PlayerData(IReadOnlyDictionary<string, PlayerDataEntry> data)
    {
        if (data.Count > MaxPlayerDataKeys)
            throw ApiException.BadRequest(Reasons.InvalidData, $"A player holds at most {MaxPlayerDataKeys} data entries.");
    }

    public static string? AllocationId(string? id) =>
        id is { Length: > MaxAllocationIdLength }
            ? throw ApiException.BadRequest(Reasons.InvalidData, "The allocation id is too long.")
            : id;

    public static string? ConnectionInfo(string? info) =>
        info is { Length: > MaxConnectionInfoLength }
            ? throw ApiException.BadRequest(Reasons.InvalidData, "The connection information is too long.")
            : info;

    public static string LobbyId(string? id) =>
        Tokens.IsId(id) ? id! : throw ApiException.NotFound(Reasons.LobbyNotFound, "No such lobby.");
}
