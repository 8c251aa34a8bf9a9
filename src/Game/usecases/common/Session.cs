namespace UseCases.Common;

/// <summary>The kind of a stored sign-in.</summary>
public enum Session
{
    Anonymous = 0,
    Steam = 1,
    Google = 2,
}
