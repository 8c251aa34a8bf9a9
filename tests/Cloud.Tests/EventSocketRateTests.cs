using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Cloud.Tests;

/// <summary>
/// What an event socket answers a player that sends faster than its rate: every message counts before it is read,
/// the first one over the rate is told so, and the next closes the socket with its reason.
/// </summary>
public sealed class EventSocketRateTests
{
    [Theory]
    [InlineData("{")]
    [InlineData("""{"op":"subscribe","requestId":7,"lobbyId":"0123456789abcdef0123456789abcdef"}""")]
    public async Task AFloodOfMessagesGetsAnswersUpToTheRateThenOneRefusalThenTheClose(string message)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.RequestsPerWindow = 5;
            o.RequestWindow = TimeSpan.FromMinutes(10); // the window outlasts the test however slow the machine
        });
        using var player = await RawPlayer.SignInAsync(backend);
        using var socket = await player.OpenEventSocketAsync(); // the upgrade takes one of the five

        for (var i = 0; i < 50; i++)
            await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

        using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var reasons = new List<string>();
        var buffer = new byte[4096];
        while (true)
        {
            var received = await socket.ReceiveAsync(buffer.AsMemory(), reading.Token);
            if (received.MessageType == WebSocketMessageType.Close) break;
            using var answer = JsonDocument.Parse(buffer.AsMemory(0, received.Count));
            reasons.Add(answer.RootElement.GetProperty("reason").GetString()!);
        }

        var answered = message == "{" ? CloudErrorReasons.InvalidJson : CloudErrorReasons.LobbyNotFound;
        Assert.Equal([answered, answered, answered, answered, CloudErrorReasons.RateLimited], reasons);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, socket.CloseStatus);
        Assert.StartsWith("rate limited", socket.CloseStatusDescription);
    }
}
