/*
 * Checks the save-data service against a real preference store in a temporary folder. xUnit builds
 * a new instance of the class for each test, so each gets its own folder. Start opens a world over
 * that folder and hands back the service; calling it again disposes the first world and opens
 * another, so what is read afterwards must have come through the store. Dispose ends the last
 * world and removes the folder.
 */
using System.Text.Json;
using Engine;
using Services.SaveData;

namespace Game.Tests.Services;

public sealed class SaveDataServiceTests : IDisposable
{
    /// <summary>
    /// Records store these as numbers in declaration order, so Anonymous is 0 and Google is 2;
    /// reordering them would change what the expected JSON means.
    /// </summary>
    private enum Kind { Anonymous, Steam, Google }

    /// <summary>A stored record shaped like the sign-in record: public fields, a kind kept as its number.</summary>
    private sealed class StoredSignIn
    {
        public string Username = "";
        /// <summary>
        /// A default that is not empty lets a test tell a field missing from the JSON from one
        /// stored as an empty string.
        /// </summary>
        public string PlayerId = "nobody";
        public Kind Session;
    }

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-savedata-").FullName;
    private readonly Logger _log = new(echoToStandardError: false);
    private World? _world;

    /// <summary>A world over the profile folder, as a fresh start of the game would open it.</summary>
    private ISaveDataService Start()
    {
        // The earlier world is disposed before the folder is opened again, so the two worlds do
        // not hold the same store at once.
        _world?.Dispose();
        _world = new World(new WorldOptions { Logger = _log, Preferences = new PreferenceStore(_folder, _log) });
        return SaveDataPreferencesServiceFacade.Instance;
    }

    [Fact]
    public void A_record_is_stored_as_compact_json_in_field_order_and_read_back_after_a_restart()
    {
        var saveData = Start();
        var write = saveData.SetAsync("SessionKey", new StoredSignIn { Username = "abc", PlayerId = "p1", Session = Kind.Anonymous });
        saveData.SetIntAsync("Wins", -3);
        saveData.SetFloatAsync("Volume", 0.1f);
        saveData.SetStringAsync("ChangeUsernameKey", "Zoë \"the rook\"");

        // The task is already finished when the call returns, which is why the tests can read
        // Result without running a frame.
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal("""{"Username":"abc","PlayerId":"p1","Session":0}""", saveData.GetStringAsync("SessionKey").Result);

        saveData = Start();
        var read = saveData.GetAsync<StoredSignIn>("SessionKey");
        Assert.True(read.IsCompletedSuccessfully);
        Assert.Equal(("abc", "p1", Kind.Anonymous), (read.Result!.Username, read.Result.PlayerId, read.Result.Session));
        Assert.Equal(-3, saveData.GetIntAsync("Wins").Result);
        // Compared without a tolerance: the float must survive the store exactly.
        Assert.Equal(0.1f, saveData.GetFloatAsync("Volume").Result);
        Assert.Equal("Zoë \"the rook\"", saveData.GetStringAsync("ChangeUsernameKey").Result);
    }

    [Fact]
    public void A_missing_key_reads_as_the_defaults_and_deleting_it_does_nothing()
    {
        var saveData = Start();

        saveData.DeleteData("Never");

        Assert.False(saveData.HasData("Never"));
        Assert.Null(saveData.GetAsync<StoredSignIn>("Never").Result);
        Assert.Equal("", saveData.GetStringAsync("Never").Result);
        Assert.Equal(0, saveData.GetIntAsync("Never").Result);
        Assert.Equal(0f, saveData.GetFloatAsync("Never").Result);
    }

    [Fact]
    public void A_deleted_key_is_gone_and_fields_the_text_lacks_keep_the_records_defaults()
    {
        var saveData = Start();
        // The text leaves out PlayerId, so the record keeps "nobody", while Session 2 is read as
        // Google.
        saveData.SetStringAsync("SessionKey", """{"Username":"abc","Session":2}""");

        var partial = saveData.GetAsync<StoredSignIn>("SessionKey").Result!;
        saveData.DeleteData("SessionKey");

        Assert.Equal(("abc", "nobody", Kind.Google), (partial.Username, partial.PlayerId, partial.Session));
        Assert.False(saveData.HasData("SessionKey"));
        // A further restart shows that the deletion reached the store and not just the running
        // world.
        Assert.False(Start().HasData("SessionKey"));
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, valid JSON that is an array instead of
    /// an object, and an object whose Username is a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"Username":7}""")]
    public void Text_that_is_not_the_records_json_fails_to_the_caller_and_stays_stored(string text)
    {
        var saveData = Start();
        saveData.SetStringAsync("SessionKey", text);

        var read = saveData.GetAsync<StoredSignIn>("SessionKey");

        // The parse error arrives in the returned task, not as a throw from the call itself, and
        // the stored text is left as it was.
        Assert.True(read.IsFaulted);
        Assert.IsAssignableFrom<JsonException>(read.Exception!.InnerException);
        Assert.Equal(text, saveData.GetStringAsync("SessionKey").Result);
    }

    [Fact]
    public void Without_preference_storage_the_service_says_so()
    {
        using var world = new World(new WorldOptions { Logger = _log });
        var saveData = new SaveDataPreferencesService();

        // HasData returns a plain value and so throws at once, while the asynchronous read puts
        // the same kind of exception into its task.
        var failure = Assert.Throws<InvalidOperationException>(() => saveData.HasData("SessionKey"));
        var read = saveData.GetStringAsync("SessionKey");

        Assert.Contains("no preference storage", failure.Message);
        Assert.IsType<InvalidOperationException>(read.Exception!.InnerException);
    }

    public void Dispose()
    {
        // The world goes first so that it is done with the folder before the delete; a failed
        // delete only leaves a temporary folder behind and does not fail the test.
        _world?.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
