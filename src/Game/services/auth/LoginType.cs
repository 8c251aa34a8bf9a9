namespace Services.Auth;

/// <summary>How the player signed in; a guest is a player signed in as <see cref="Anonymous"/>.</summary>
public enum LoginType
{
    None = 0,
    Anonymous = 1,
    Steam = 2,
    Google = 3,
}
