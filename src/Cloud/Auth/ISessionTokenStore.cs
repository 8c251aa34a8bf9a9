namespace Cloud;

/// <summary>Where the client keeps the session token that resumes its player between runs.</summary>
public interface ISessionTokenStore
{
    string? Load();
    void Save(string token);
    void Clear();
}

/// <summary>A session token kept for the life of the process only.</summary>
public sealed class MemorySessionTokenStore : ISessionTokenStore
{
    private string? _token;

    public string? Load() => _token;
    public void Save(string token) => _token = token;
    public void Clear() => _token = null;
}
