namespace UseCases.Common;

/// <summary>The stored sign-in record, kept as JSON under "SessionKey".</summary>
[Serializable]
public sealed class SessionData
{
    public string Username = "";
    public string PlayerId = "";
    public Session Session;
}
