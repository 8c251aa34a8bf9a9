using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Cloud;

/// <summary>
/// Sends the backend's calls: the JSON body, the caller's access token, and the translation of
/// every refusal into the exception of the service that made the call. A call that finds nothing
/// accepting its connection runs the backend-lost hook and is sent once more; one whose access token
/// the backend does not know resumes the session for a new token and is sent once more with it.
/// </summary>
internal sealed class CloudHttp(HttpClient http, CloudAuth auth, Func<Task>? backendLost = null)
{
    public enum Service { Auth, Lobby, Relay, Leaderboard }

    private sealed record ErrorBody(string? Reason, string? Message);

    public HttpClient Client => http;

    public Task<T> SendAsync<T>(Service service, HttpMethod method, string path, object? body, CancellationToken ct) =>
        SendCoreAsync<T>(service, method, path, body, auth.RequireAccessToken(), ct);

    public Task<T> SendAnonymousAsync<T>(Service service, HttpMethod method, string path, object? body, CancellationToken ct) =>
        SendCoreAsync<T>(service, method, path, body, null, ct);

    public async Task SendAsync(Service service, HttpMethod method, string path, object? body, CancellationToken ct) =>
        await SendCoreAsync<NoAnswer>(service, method, path, body, auth.RequireAccessToken(), ct).ConfigureAwait(false);

    public async Task SendAnonymousAsync(Service service, HttpMethod method, string path, object? body, CancellationToken ct) =>
        await SendCoreAsync<NoAnswer>(service, method, path, body, null, ct).ConfigureAwait(false);

    /// <summary>A POST signed with a given token rather than the current one (the sign-out of a token being dropped).</summary>
    public async Task SendWithTokenAsync(string token, string path) =>
        await SendCoreAsync<NoAnswer>(Service.Auth, HttpMethod.Post, path, null, token, CancellationToken.None).ConfigureAwait(false);

    private sealed record NoAnswer;

    private async Task<T> SendCoreAsync<T>(Service service, HttpMethod method, string path, object? body, string? token, CancellationToken ct)
    {
        try
        {
            return await SendOnceAsync<T>(service, method, path, body, token, ct).ConfigureAwait(false);
        }
        catch (CloudAuthException e) when (e.Reason == CloudErrorReasons.Unauthorized && auth.Holds(token))
        {
            // The backend does not know this access token, though it gave none other: one that took over from the
            // backend that gave it, keeping its data elsewhere. The session may still be known there.
            var resumed = await auth.ResumeAfterRefusalAsync(token, ct).ConfigureAwait(false);
            return await SendOnceAsync<T>(service, method, path, body, resumed, ct).ConfigureAwait(false);
        }
    }

    private async Task<T> SendOnceAsync<T>(Service service, HttpMethod method, string path, object? body, string? token, CancellationToken ct)
    {
        HttpRequestMessage Request()
        {
            var request = new HttpRequestMessage(method, path.TrimStart('/'));
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: CloudJson.Options);
            return request;
        }

        HttpResponseMessage response;
        try
        {
            response = await DeliverAsync(Request, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw Failure(service, CloudErrorReasons.NetworkError, ProvenConnections.Unreachable(e), 0, e);
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw Failure(service, CloudErrorReasons.Timeout, "The game backend did not answer in time.", 0, e);
        }

        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                if (typeof(T) == typeof(NoAnswer) || response.StatusCode == HttpStatusCode.NoContent) return default!;
                try
                {
                    return (await response.Content.ReadFromJsonAsync<T>(CloudJson.Options, ct).ConfigureAwait(false))!;
                }
                catch (JsonException e)
                {
                    throw Failure(service, CloudErrorReasons.InvalidJson, "The game backend sent an answer this client cannot read.", (int)response.StatusCode, e);
                }
            }

            ErrorBody? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync<ErrorBody>(CloudJson.Options, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
            }
            var status = (int)response.StatusCode;
            var reason = error?.Reason ?? (status == 413 ? CloudErrorReasons.BodyTooLarge : CloudErrorReasons.InternalError);
            var message = error?.Message ?? $"The game backend answered {status} {response.ReasonPhrase}.";
            if (reason == CloudErrorReasons.TokenExpired && token is not null) auth.MarkExpired(token);
            throw Failure(service, reason, message, status, null);
        }
    }

    /// <summary>
    /// Sends a request made by <paramref name="request"/>. When nothing accepted the connection, the request never left:
    /// the backend-lost hook runs (it may bring a backend up at the address) and a fresh request is sent once more. Any
    /// other failure to reach the backend runs the hook too, for the calls that follow, and passes on.
    /// </summary>
    public async Task<HttpResponseMessage> DeliverAsync(Func<HttpRequestMessage> request, CancellationToken ct)
    {
        try
        {
            using var first = request();
            return await http.SendAsync(first, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (backendLost is not null)
        {
            await backendLost().WaitAsync(ct).ConfigureAwait(false);
            if (e.HttpRequestError != HttpRequestError.ConnectionError) throw;
        }
        using var again = request();
        return await http.SendAsync(again, ct).ConfigureAwait(false);
    }

    private static CloudException Failure(Service service, string reason, string message, int status, Exception? inner)
    {
        if (reason is CloudErrorReasons.TokenExpired or CloudErrorReasons.Unauthorized or CloudErrorReasons.InvalidSession)
            return new CloudAuthException(reason, message, status, inner);
        return service switch
        {
            Service.Auth => new CloudAuthException(reason, message, status, inner),
            Service.Lobby => new LobbyException(reason, message, status, inner),
            Service.Relay => new RelayException(reason, message, status, inner),
            _ => new LeaderboardException(reason, message, status, inner),
        };
    }
}
