namespace Cloud.Server;

/// <summary>
/// A refusal the backend answers with: an HTTP status and a JSON body
/// <c>{"reason": "...", "message": "..."}</c>. The reason is one of <see cref="Reasons"/>.
/// </summary>
public sealed class ApiException(int status, string reason, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Reason { get; } = reason;

    public static ApiException BadRequest(string reason, string message) => new(400, reason, message);
    public static ApiException Forbidden(string reason, string message) => new(403, reason, message);
    public static ApiException NotFound(string reason, string message) => new(404, reason, message);
    public static ApiException Conflict(string reason, string message) => new(409, reason, message);
}
