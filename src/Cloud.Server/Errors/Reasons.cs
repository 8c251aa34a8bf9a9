/*
 * Supplies the machine-readable half of a refusal: ApiException carries one of these strings
 * beside its HTTP status, and EventErrorMessage carries one over the event socket, where there is
 * no status. Several causes share a status, 401 for instance, so the string is what tells them
 * apart. Being constants, the values are copied into assemblies that use them at compile time, so
 * changing one means rebuilding those too.
 */
namespace Cloud.Server;

/// <summary>The reason codes of every refusal; the client library mirrors them.</summary>
public static class Reasons
{
    // Input and transport
    public const string InvalidRequest = "invalid_request";
    /// <summary>
    /// On the event socket this goes out with request id 0 and no lobby, since neither could be
    /// parsed.
    /// </summary>
    public const string InvalidJson = "invalid_json";
    public const string BodyTooLarge = "body_too_large";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string MethodNotAllowed = "method_not_allowed";
    /// <summary>
    /// Sent with 429 when a source address holds too many event sockets.
    /// </summary>
    public const string RateLimited = "rate_limited";
    public const string ServerBusy = "server_busy";
    public const string InternalError = "internal_error";

    // Sign-in
    public const string Unauthorized = "unauthorized";
    /// <summary>
    /// Applies from the expiry millisecond itself, as the check is ExpiresAt &lt;= now; an unknown
    /// token gets Unauthorized instead.
    /// </summary>
    public const string TokenExpired = "token_expired";
    /// <summary>
    /// Malformed and unknown session tokens both get this, with the same message.
    /// </summary>
    public const string InvalidSession = "invalid_session";
    public const string NotAvailable = "not_available";
    public const string InvalidName = "invalid_name";

    // Lobbies
    public const string LobbyNotFound = "lobby_not_found";
    public const string LobbyFull = "lobby_full";
    public const string LobbyLocked = "lobby_locked";
    public const string AlreadyMember = "already_member";
    public const string NotMember = "not_member";
    public const string NotHost = "not_host";
    public const string NotThatPlayer = "not_that_player";
    public const string PlayerNotFound = "player_not_found";
    public const string NoLobbyAvailable = "no_lobby_available";
    public const string InvalidData = "invalid_data";
    public const string InvalidFilter = "invalid_filter";
    public const string TooManyLobbies = "too_many_lobbies";
    public const string ReplayUnavailable = "replay_unavailable";

    // Relay
    public const string AllocationNotFound = "allocation_not_found";
    public const string JoinCodeNotFound = "join_code_not_found";
    public const string AllocationFull = "allocation_full";
    public const string TooManyAllocations = "too_many_allocations";
    public const string NotAllocationOwner = "not_allocation_owner";
    public const string RelayRefused = "relay_refused";

    // Leaderboards
    public const string LeaderboardNotFound = "leaderboard_not_found";
    public const string EntryNotFound = "entry_not_found";
    public const string GuestNotRated = "guest_not_rated";
    public const string InvalidScore = "invalid_score";
}
