using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;

namespace Cloud.Tests;

/// <summary>
/// A signed-in guest spoken for over bare HTTP and WebSockets, for what the game's client never does: leave its event
/// socket unread, or open many.
/// </summary>
public sealed class RawPlayer : IDisposable
{
    private sealed record SignInBody(string PlayerId, string AccessToken);

    private readonly HttpClient _http;
    private readonly Uri _events;
    private readonly string _token;

    private RawPlayer(HttpClient http, Uri events, string token, string playerId)
    {
        _http = http;
        _events = events;
        _token = token;
        PlayerId = playerId;
    }

    public string PlayerId { get; }

    public static async Task<RawPlayer> SignInAsync(TestBackend backend)
    {
        var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        var signIn = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
        signIn.EnsureSuccessStatusCode();
        var body = (await signIn.Content.ReadFromJsonAsync<SignInBody>())!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", body.AccessToken);
        var events = new UriBuilder(new Uri(backend.Host.BaseAddress, "v1/events")) { Scheme = "ws" }.Uri;
        return new RawPlayer(http, events, body.AccessToken, body.PlayerId);
    }

    public async Task JoinLobbyAsync(string lobbyId) => (await _http.PostAsJsonAsync($"v1/lobbies/{lobbyId}/join", new { })).EnsureSuccessStatusCode();

    public async Task<ClientWebSocket> OpenEventSocketAsync()
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + _token);
        await socket.ConnectAsync(_events, CancellationToken.None);
        return socket;
    }

    /// <summary>Opens an event socket whose connection comes from <paramref name="from"/>: the socket, or null with the status of the refusal.</summary>
    public async Task<(ClientWebSocket? Socket, int Status)> TryOpenEventSocketAsync(IPAddress from)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + _token);
        socket.Options.CollectHttpResponseDetails = true;
        using var invoker = new HttpMessageInvoker(LocalSource.Handler(from));
        try
        {
            await socket.ConnectAsync(_events, invoker, CancellationToken.None);
            return (socket, (int)socket.HttpStatusCode);
        }
        catch (WebSocketException)
        {
            var status = (int)socket.HttpStatusCode;
            socket.Dispose();
            return (null, status);
        }
    }

    /// <summary>Asks for a lobby's events on the socket, without reading the answer.</summary>
    public static Task SubscribeAsync(WebSocket socket, string lobbyId) =>
        socket.SendAsync(Encoding.UTF8.GetBytes($$"""{"op":"subscribe","requestId":1,"lobbyId":"{{lobbyId}}"}"""),
            WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    public void Dispose() => _http.Dispose();
}
