using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Cloud.Tests;

/// <summary>
/// Plain calls to the backend from one loopback address of the test's choosing (127.0.0.2, 127.0.0.3, ...), so that a
/// test can stand for many machines: the backend counts its per-source limits by the address a connection comes from.
/// </summary>
public sealed class SourceClient : IDisposable
{
    private readonly HttpClient _http;

    private SourceClient(HttpClient http) => _http = http;

    /// <summary>A client whose connections come from 127.0.0.<paramref name="lastByte"/>.</summary>
    public static SourceClient From(TestBackend backend, int lastByte) => From(backend, $"127.0.0.{lastByte}");

    /// <summary>A client whose connections come from <paramref name="address"/>, any address of 127.0.0.0/8.</summary>
    public static SourceClient From(TestBackend backend, string address) =>
        new(new HttpClient(LocalSource.Handler(IPAddress.Parse(address))) { BaseAddress = backend.Host.BaseAddress });

    public sealed record Guest(string PlayerId, string AccessToken, string SessionToken);

    /// <summary>What the backend answered: the status, and the reason of a refusal.</summary>
    public sealed record Reply(int Status, string? Reason)
    {
        public bool Ok => Status is >= 200 and < 300;
    }

    private sealed record Body(string? Reason, string? PlayerId, string? AccessToken, string? SessionToken);

    /// <summary>Signs a new guest up: the guest, or null with the refusal.</summary>
    public async Task<(Guest? Guest, Reply Reply)> SignUpAsync() => await SignInAsync(new { });

    /// <summary>Resumes the guest of a session token.</summary>
    public async Task<(Guest? Guest, Reply Reply)> ResumeAsync(string sessionToken) => await SignInAsync(new { sessionToken });

    public async Task<Reply> CreateLobbyAsync(Guest guest, string name, bool locked = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies")
        {
            Content = JsonContent.Create(new { name, maxPlayers = 2, isLocked = locked }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", guest.AccessToken);
        using var response = await _http.SendAsync(request);
        var body = await response.Content.ReadFromJsonAsync<Body>();
        return new Reply((int)response.StatusCode, body?.Reason);
    }

    /// <summary>Revokes a session token (known or not).</summary>
    public async Task<Reply> RevokeAsync(string sessionToken)
    {
        using var response = await _http.PostAsJsonAsync("v1/auth/session/revoke", new { sessionToken });
        return new Reply((int)response.StatusCode, response.Content.Headers.ContentLength > 0 ? (await response.Content.ReadFromJsonAsync<Body>())?.Reason : null);
    }

    private async Task<(Guest?, Reply)> SignInAsync(object request)
    {
        using var response = await _http.PostAsJsonAsync("v1/auth/anonymous", request);
        var body = await response.Content.ReadFromJsonAsync<Body>();
        var reply = new Reply((int)response.StatusCode, body?.Reason);
        return (reply.Ok ? new Guest(body!.PlayerId!, body.AccessToken!, body.SessionToken!) : null, reply);
    }

    public void Dispose() => _http.Dispose();
}
