namespace Cloud;

/// <summary>
/// A failed cloud call. <see cref="Reason"/> is the backend's reason code (see <see cref="CloudErrorReasons"/>),
/// or one of the client's own (network_error, timeout, not_signed_in).
/// </summary>
public class CloudException(string reason, string message, int status = 0, Exception? inner = null) : Exception(message, inner)
{
    public string Reason { get; } = reason;

    /// <summary>The HTTP status of the answer, 0 when none came.</summary>
    public int Status { get; } = status;
}

/// <summary>A failure of sign-in or of the signed-in state; <see cref="ErrorCode"/> says which.</summary>
public sealed class CloudAuthException(string reason, string message, int status = 0, Exception? inner = null)
    : CloudException(reason, message, status, inner)
{
    public string ErrorCode => Reason;
}

public sealed class LobbyException(string reason, string message, int status = 0, Exception? inner = null)
    : CloudException(reason, message, status, inner);

public sealed class RelayException(string reason, string message, int status = 0, Exception? inner = null)
    : CloudException(reason, message, status, inner);

public sealed class LeaderboardException(string reason, string message, int status = 0, Exception? inner = null)
    : CloudException(reason, message, status, inner);
