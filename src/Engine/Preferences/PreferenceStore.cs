using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Key-value preferences of one profile, kept in a JSON file. Every write goes to disk at once, atomically (a
/// temporary file, then a rename) and readable by the user alone. A file that cannot be read is logged and treated
/// as empty, so a damaged store never stops the game.
/// </summary>
public sealed partial class PreferenceStore
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;

    public PreferenceStore(string folder, Logger log)
    {
        Folder = folder;
        _log = log;
        FilePath = Path.Combine(folder, "preferences.json");
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>The folder of a profile under the user's data folder (or under <paramref name="root"/>).</summary>
    public static string ProfileFolder(string profile, string? root = null)
    {
        // The pattern admits no separator or dot, so a profile name cannot lead out of the
        // "profiles" folder.
        if (!ProfileName().IsMatch(profile))
            throw new ArgumentException($"profile name \"{profile}\" must be 1 to 32 letters, digits, '-' or '_'", nameof(profile));
        // Without the Create option, GetFolderPath returns an empty string when the data folder
        // does not exist, and the path would become relative.
        root ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavrin");
        return Path.Combine(root, "profiles", profile);
    }

    // \A and \z: "$" would also match before a final newline, and "abc\n" would name a folder.
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{1,32}\z")]
    private static partial Regex ProfileName();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Text that does not parse counts as missing: a stored "1.5" gives the default here, though
    /// HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>
    /// Memory changes first, and a failed save throws to the caller with the new value already in
    /// place.
    /// </summary>
    public void SetString(string key, string value) { _values[key] = value; Save(); }
    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        // A missing file is the normal first run, so it leaves the store empty without a warning.
        if (!File.Exists(FilePath)) return;
        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            // A file holding just the JSON word null deserializes to null; throwing sends it down
            // the same path as damaged text.
            if (data is null) throw new JsonException("the file holds no object");
            foreach (var (k, v) in data) if (v is not null) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Write(LogLevel.Warning, $"preferences at {FilePath} could not be read and are treated as empty: {e.Message}");
        }
    }

    private void Save()
    {
        Directory.CreateDirectory(Folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The temporary file sits beside the real one, so the move stays a rename within one
        // volume.
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(f, _values, new JsonSerializerOptions { WriteIndented = true });
            // The bytes must reach the disk, and the stream must close, before the rename puts
            // this file in place of the old one.
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
