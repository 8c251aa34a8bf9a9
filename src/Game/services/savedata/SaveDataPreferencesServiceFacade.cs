/*
 * Passes save-data calls to one SaveDataPreferencesService held by a singleton component, and
 * keeps no values itself.
 */
using Core;

namespace Services.SaveData;

/// <summary>The one save-data service of the game, reached through <see cref="SingletonComponent{T}.Instance"/>.</summary>
public class SaveDataPreferencesServiceFacade : SingletonComponent<SaveDataPreferencesServiceFacade>, ISaveDataService
{
    /// <summary>
    /// Built without a store, so the inner service looks up the current world's preference storage
    /// at each call instead of holding on to one.
    /// </summary>
    private readonly ISaveDataService _saveDataService = new SaveDataPreferencesService();

    public virtual Task<int> GetIntAsync(string key) => _saveDataService.GetIntAsync(key);
    public virtual Task<float> GetFloatAsync(string key) => _saveDataService.GetFloatAsync(key);
    public virtual Task<string> GetStringAsync(string key) => _saveDataService.GetStringAsync(key);
    public virtual Task<TData?> GetAsync<TData>(string key) => _saveDataService.GetAsync<TData>(key);
    public virtual Task SetIntAsync(string key, int data) => _saveDataService.SetIntAsync(key, data);
    public virtual Task SetFloatAsync(string key, float data) => _saveDataService.SetFloatAsync(key, data);
    public virtual Task SetStringAsync(string key, string data) => _saveDataService.SetStringAsync(key, data);
    public virtual Task SetAsync<TData>(string key, TData data) => _saveDataService.SetAsync(key, data);
    /// <summary>
    /// Here and in HasData a failure, such as a world without preference storage, is thrown at the
    /// call itself; the task-returning members deliver it through their task.
    /// </summary>
    public virtual void DeleteData(string key) => _saveDataService.DeleteData(key);
    public virtual bool HasData(string key) => _saveDataService.HasData(key);
    public virtual void Dispose() => _saveDataService.Dispose();
}
