using System.Text.Json;
using Engine;

namespace Services.SaveData;

/// <summary>
/// Save data in the profile's preference storage (<see cref="World.Preferences"/> of the world on the calling thread).
/// Records go in as compact JSON: public fields and properties under their own names, enumerations as numbers, numbers
/// in the invariant form JSON always uses.
/// </summary>
public class SaveDataPreferencesService : ISaveDataService
{
    private static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    private readonly PreferenceStore? _store;

    /// <summary>Uses the preference storage of the world that calls.</summary>
    public SaveDataPreferencesService() { }

    /// <summary>Uses the given preference storage.</summary>
    public SaveDataPreferencesService(PreferenceStore store) => _store = store;

    private PreferenceStore Store =>
        _store ?? World.Current.Preferences ?? throw new InvalidOperationException("this game world has no preference storage to keep save data in");

    public virtual Task<int> GetIntAsync(string key) => Completed(() => Store.GetInt(key));

    public virtual Task<float> GetFloatAsync(string key) => Completed(() => Store.GetFloat(key));

    public virtual Task<string> GetStringAsync(string key) => Completed(() => Store.GetString(key));

    public virtual Task<TData?> GetAsync<TData>(string key) => Completed(() =>
    {
        var text = Store.GetString(key);
        return text.Length == 0 ? default : JsonSerializer.Deserialize<TData>(text, RecordJson);
    });

    public virtual Task SetIntAsync(string key, int data) => Completed(() => Store.SetInt(key, data));

    public virtual Task SetFloatAsync(string key, float data) => Completed(() => Store.SetFloat(key, data));

    public virtual Task SetStringAsync(string key, string data) => Completed(() => Store.SetString(key, data ?? ""));

    public virtual Task SetAsync<TData>(string key, TData data) =>
        Completed(() => Store.SetString(key, JsonSerializer.Serialize(data, RecordJson)));

    public virtual void DeleteData(string key)
    {
        if (Store.HasKey(key)) Store.DeleteKey(key);
    }

    public virtual bool HasData(string key) => Store.HasKey(key);

    public virtual void Dispose() { }

    /// <summary>Runs the work now and hands back its finished task: its result, or its failure for the awaiting caller.</summary>
    private static Task<T> Completed<T>(Func<T> work)
    {
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static Task Completed(Action work) => Completed(() =>
    {
        work();
        return true;
    });
}
