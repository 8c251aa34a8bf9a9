/*
 * Holds the colour themes and finds them by exact name. The default theme goes through the same
 * lookup, with DefaultThemeName as the name. Validate checks the list, then each theme, then that
 * the default name finds one.
 */
using System.Text.Json.Serialization;
using Engine;

namespace Databases;

/// <summary>The colour themes and the name of the one in use.</summary>
public sealed class ListThemeProfiles : IValidatedContent
{
    public const string ResourcePath = "List/ListThemeProfiles";

    [JsonInclude]
    private List<ThemeProfileDatabase> _themeProfiles = new();

    public string DefaultThemeName = "Default";

    public ListThemeProfiles() { }

    public ListThemeProfiles(IEnumerable<ThemeProfileDatabase> themeProfiles) => _themeProfiles = themeProfiles.ToList();

    /// <summary>
    /// Hands out the stored list itself, so a caller's changes to it show in later lookups.
    /// </summary>
    [JsonIgnore]
    public List<ThemeProfileDatabase> CurrentListThemeProfiles => _themeProfiles;

    /// <summary>The first theme whose name equals <paramref name="themeName"/> exactly, or null.</summary>
    public ThemeProfileDatabase? GetCurrentThemeProfile(string themeName)
    {
        foreach (var theme in _themeProfiles)
        {
            if (string.Equals(theme.ThemeName, themeName, StringComparison.Ordinal)) return theme;
        }
        return null;
    }

    /// <summary>The theme named by <see cref="DefaultThemeName"/>, or null.</summary>
    public ThemeProfileDatabase? GetDefaultThemeProfile() => GetCurrentThemeProfile(DefaultThemeName);

    public void Validate()
    {
        if (_themeProfiles is null) throw new ContentException("_themeProfiles must be a list");
        for (var i = 0; i < _themeProfiles.Count; i++)
        {
            var theme = _themeProfiles[i] ?? throw new ContentException($"_themeProfiles[{i}] must not be null");
            // The index goes before the theme's message: an unnamed first theme gives
            // "_themeProfiles[0]._themeName must not be empty".
            try { theme.Validate(); }
            catch (ContentException e) { throw new ContentException($"_themeProfiles[{i}].{e.Message}", e); }
        }
        // Runs after the loop because the lookup reads ThemeName from the entries and would fail
        // on a null one. An empty list passes the loop and is rejected here, as no name can match.
        if (DefaultThemeName is null || GetDefaultThemeProfile() is null)
            throw new ContentException($"DefaultThemeName \"{DefaultThemeName}\" names no theme in _themeProfiles");
    }
}
