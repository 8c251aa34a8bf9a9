/*
 * Holds the boards' settings and finds one by its name. The list comes from the JSON reader or
 * from the constructor that takes boards. Validate checks the list and then each board in it; the
 * name lookup relies on that, since it reads the entries without a null check.
 */
using System.Text.Json.Serialization;
using Engine;

namespace Databases;

/// <summary>The game settings of every board, in the asset's order; the first is the default board.</summary>
public sealed class ListCustomGameSettings : IValidatedContent
{
    public const string ResourcePath = "List/ListCustomGameSettings";

    [JsonInclude]
    private List<CustomGameSettings> _gameSettings = new();

    public ListCustomGameSettings() { }

    public ListCustomGameSettings(IEnumerable<CustomGameSettings> gameSettings) => _gameSettings = gameSettings.ToList();

    [JsonIgnore]
    public List<CustomGameSettings> ListGameSettings => _gameSettings;

    /// <summary>The first board whose name equals <paramref name="boardName"/> exactly, or null.</summary>
    public CustomGameSettings? GetCurrentCustomGameSettings(string boardName)
    {
        foreach (var settings in _gameSettings)
        {
            if (string.Equals(settings.BoardName, boardName, StringComparison.Ordinal)) return settings;
        }
        return null;
    }

    public void Validate()
    {
        // An explicit null in the JSON replaces the initial empty list, so the field can be null
        // here.
        if (_gameSettings is null) throw new ContentException("_gameSettings must be a list");
        if (_gameSettings.Count == 0) throw new ContentException("_gameSettings must hold at least one board, the default");
        for (var i = 0; i < _gameSettings.Count; i++)
        {
            var settings = _gameSettings[i] ?? throw new ContentException($"_gameSettings[{i}] must not be null");
            // Puts the index before the board's message so it reads as a path: an unnamed second
            // board gives "_gameSettings[1].BoardName must not be empty".
            try { settings.Validate(); }
            catch (ContentException e) { throw new ContentException($"_gameSettings[{i}].{e.Message}", e); }
        }
    }
}
