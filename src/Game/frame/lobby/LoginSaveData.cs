namespace Data.SaveData;

/// <summary>The sign-in kind kept by <see cref="LoginSaveData"/>.</summary>
public enum LoginType
{
    None = 0,
    Anonymous = 1,
    Steam = 2,
}

/// <summary>A stored sign-in kind; nothing uses it.</summary>
[Serializable]
public sealed class LoginSaveData
{
    public LoginType Type { get; set; }
}
