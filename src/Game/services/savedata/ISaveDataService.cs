namespace Services.SaveData;

/// <summary>
/// Named values kept on this device: whole numbers, floating-point numbers, text and records as JSON text.
/// Every member completes before it returns. A missing key reads as 0, 0.0, "" or no record.
/// </summary>
public interface ISaveDataService : IDisposable
{
    Task<int> GetIntAsync(string key);
    Task<float> GetFloatAsync(string key);
    Task<string> GetStringAsync(string key);

    /// <summary>The record stored under the key, or null when the key is missing. Text that is not the record's JSON fails.</summary>
    Task<TData?> GetAsync<TData>(string key);

    Task SetIntAsync(string key, int data);
    Task SetFloatAsync(string key, float data);
    Task SetStringAsync(string key, string data);

    /// <summary>Stores the record as compact JSON text: its public fields in declared order, enumerations as numbers.</summary>
    Task SetAsync<TData>(string key, TData data);

    /// <summary>Removes the key when it is present; a missing key is no failure.</summary>
    void DeleteData(string key);

    bool HasData(string key);
}
