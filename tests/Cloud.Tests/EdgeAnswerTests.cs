using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;

namespace Cloud.Tests;

/// <summary>How the backend answers requests that go wrong before any call runs: size, content type, method, path.</summary>
public sealed class EdgeAnswerTests
{
    private sealed record ErrorBody(string Reason, string Message);

    private sealed record SignInBody(string AccessToken);

    private static async Task<(TestBackend Backend, HttpClient Http)> SignedInHttpAsync()
    {
        var backend = await TestBackend.StartAsync();
        var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        var signIn = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
        var token = (await signIn.Content.ReadFromJsonAsync<SignInBody>())!.AccessToken;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (backend, http);
    }

    /// <summary>A body the sender streams in chunks, so no length is announced up front.</summary>
    private sealed class ChunkedContent(int size) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = Encoding.ASCII.GetBytes(new string(' ', 4096));
            await stream.WriteAsync("{\"name\":\""u8.ToArray());
            for (var sent = 0; sent < size; sent += chunk.Length) await stream.WriteAsync(chunk);
            await stream.WriteAsync("\",\"maxPlayers\":2}"u8.ToArray());
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    public static TheoryData<string, string, int, string> Requests => new()
    {
        // method, path, status, reason
        { "GET", "v1/lobbies", 405, "method_not_allowed" },
        { "DELETE", "v1/health", 405, "method_not_allowed" },
        { "PUT", "v1/auth/anonymous", 405, "method_not_allowed" },
        { "GET", "v1/no-such-call", 404, "invalid_request" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task AWrongMethodOnAKnownPathIs405AndAnUnknownPathIs404(string method, string path, int status, string reason)
    {
        var (backend, http) = await SignedInHttpAsync();
        await using var _ = backend;
        using var __ = http;

        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(reason, (await response.Content.ReadFromJsonAsync<ErrorBody>())!.Reason);
        if (status == 405) Assert.NotEmpty(response.Content.Headers.Allow);
    }

    [Theory]
    [InlineData("v1/lobbies", "text/plain")]
    [InlineData("v1/lobbies", "application/x-www-form-urlencoded")]
    [InlineData("v1/auth/anonymous", "text/plain")]
    public async Task ABodyOfTheWrongTypeIs415(string path, string contentType)
    {
        var (backend, http) = await SignedInHttpAsync();
        await using var _ = backend;
        using var __ = http;
        var content = new StringContent("""{"name":"x","maxPlayers":2}""", Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);

        using var response = await http.PostAsync(path, content);

        Assert.Equal(415, (int)response.StatusCode);
        Assert.Equal("unsupported_media_type", (await response.Content.ReadFromJsonAsync<ErrorBody>())!.Reason);
        Assert.Equal(0, backend.Host.LobbyCount);
    }

    [Theory]
    [InlineData("v1/lobbies", 80_000)]
    [InlineData("v1/lobbies", 4_000_000)]
    [InlineData("v1/auth/anonymous", 4_000_000)]
    public async Task AChunkedBodyOverTheLimitIs413WithItsReason(string path, int size)
    {
        var (backend, http) = await SignedInHttpAsync();
        await using var _ = backend;
        using var __ = http;
        var content = new ChunkedContent(size);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using var response = await http.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("body_too_large", (await response.Content.ReadFromJsonAsync<ErrorBody>())!.Reason);
        Assert.Equal(0, backend.Host.LobbyCount);
    }

    [Fact]
    public async Task AnAnnouncedBodyOverTheLimitIs413WithItsReason()
    {
        var (backend, http) = await SignedInHttpAsync();
        await using var _ = backend;
        using var __ = http;

        using var response = await http.PostAsync("v1/lobbies/query", new ByteArrayContent(new byte[200_000])
        {
            Headers = { ContentType = new MediaTypeHeaderValue("application/json") },
        });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("body_too_large", (await response.Content.ReadFromJsonAsync<ErrorBody>())!.Reason);
    }
}
