/*
 * Checks that PreferenceStore keeps its values on disk, recovers from an unreadable file and
 * refuses profile names that are not plain. Each test has a folder of its own, and a second store
 * opened on that folder shows what was really saved.
 */
using Engine;

namespace Engine.Tests;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder does not exist until a store or a test creates it, so Dispose checks
    /// first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void Values_survive_a_reopen_and_leave_no_temporary_file_behind()
    {
        var log = new Logger(false);
        var store = new PreferenceStore(_folder, log);
        store.SetString("SessionKey", "{\"a\":1}");
        store.SetInt("Count", 3);
        store.DeleteKey("Missing");

        // The first store is neither closed nor flushed, so each Set call must have written its
        // value already.
        var again = new PreferenceStore(_folder, log);
        Assert.Equal("{\"a\":1}", again.GetString("SessionKey"));
        Assert.Equal(3, again.GetInt("Count"));
        Assert.False(again.HasKey("Missing"));
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_folder).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.FilePath));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_store_reads_as_empty_with_a_log_line(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "preferences.json"), content);
        var log = new Logger(false);
        var store = new PreferenceStore(_folder, log);
        Assert.False(store.HasKey("SessionKey"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("treated as empty"));
        // A store that was read as empty still takes new values and replaces the bad file.
        store.SetString("k", "v");
        Assert.Equal("v", new PreferenceStore(_folder, log).GetString("k"));
    }

    /// <summary>
    /// The cases with line breaks matter because $ in a .NET pattern also matches just before a
    /// final line feed.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("abc\n")]
    [InlineData("\nabc")]
    [InlineData("abc\r\n")]
    public void Profile_names_cannot_leave_the_profiles_folder(string name) =>
        Assert.Throws<ArgumentException>(() => PreferenceStore.ProfileFolder(name, _folder));
}
