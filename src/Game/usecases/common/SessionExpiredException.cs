namespace UseCases.Common;

/// <summary>Thrown by operations that need a signed-in player when the player is not signed in (any more).</summary>
public class SessionExpiredException : Exception
{
    public const string DefaultMessage = "Player's session expired!\nPlease Sign-in again!";

    public SessionExpiredException() : base(DefaultMessage) { }

    public SessionExpiredException(string message) : base(message) { }
}
