using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Cloud.Server;

namespace Cloud.Tests;

/// <summary>
/// Connections of every kind are counted per source (an IPv4 address), per network (its /24) and in all from the
/// moment they open: one over a cap gets its refusal at once, without having sent a thing, and the others are left as
/// they were; a connection that sends nothing, or half a request, is closed within seconds.
/// </summary>
public sealed class ConnectionBoundsTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task AConnectionOverItsSourcesItsNetworksOrTheTotalCapIsRefusedAtOnceAndTheOthersStay()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.MaxConnectionsPerSource = 3;
            o.MaxConnectionsPerNetwork = 5;
            o.MaxConnections = 8;
        });
        var held = new List<Socket>();
        foreach (var (address, count) in new[] { ("127.0.0.2", 3), ("127.0.0.3", 2), ("127.0.1.2", 3) })
            for (var i = 0; i < count; i++) held.Add(await ConnectAsync(backend, address));
        await Eventually.WaitUntilAsync(() => backend.Host.ConnectionCount == 8, "every connection counted");

        var overSource = await AnswerToSilenceAsync(backend, "127.0.0.2");
        var overNetwork = await AnswerToSilenceAsync(backend, "127.0.0.4");
        var overTotal = await AnswerToSilenceAsync(backend, "127.0.2.2");
        using var call = SourceClient.From(backend, "127.0.0.2");
        var refusedCall = (await call.SignUpAsync()).Reply;
        held[0].Dispose();
        await Eventually.WaitUntilAsync(() => backend.Host.ConnectionCount == 7, "the closed connection to go");
        var afterwards = (await call.SignUpAsync()).Reply;

        Assert.StartsWith("HTTP/1.1 429 ", overSource);
        Assert.Contains("\"reason\":\"rate_limited\"", overSource);
        Assert.Contains("from your address", overSource);
        Assert.StartsWith("HTTP/1.1 429 ", overNetwork);
        Assert.Contains("from your network", overNetwork);
        Assert.StartsWith("HTTP/1.1 503 ", overTotal);
        Assert.Contains("\"reason\":\"server_busy\"", overTotal);
        Assert.Equal(new SourceClient.Reply(429, CloudErrorReasons.RateLimited), refusedCall);
        Assert.True(afterwards.Ok, $"a place came free, yet the call was refused: {afterwards}");
        Assert.All(held.Skip(1), s => Assert.False(s.Poll(0, SelectMode.SelectRead), "a connection under the caps was closed"));
        foreach (var socket in held) socket.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("GET /v1/health HTTP/1.1\r\nHost: 127.0.0.1\r\nAcc")]
    [InlineData("GET /v1/health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n")]
    public async Task AConnectionThatSendsNothingMoreIsClosedWithinItsTimeout(string sent)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.IdleConnectionTimeout = TimeSpan.FromSeconds(1);
            o.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        });
        using var socket = await ConnectAsync(backend, "127.0.0.2");
        await socket.SendAsync(Encoding.ASCII.GetBytes(sent));

        using var reading = new CancellationTokenSource(Bound);
        var answer = await ReadToEndAsync(socket, reading.Token);

        Assert.False(reading.IsCancellationRequested, $"the connection was still open after {Bound.TotalSeconds} s");
        if (sent.EndsWith("\r\n\r\n")) Assert.StartsWith("HTTP/1.1 200 ", answer);
        await Eventually.WaitUntilAsync(() => backend.Host.ConnectionCount == 0, "the connection to be given up");
    }

    [Fact]
    public async Task EventSocketsFromOneAddressStopAtItsCapWhileOtherAddressesOpenTheirs()
    {
        await using var backend = await TestBackend.StartAsync(o => o.MaxEventSocketsPerSource = 2);
        var players = new List<RawPlayer>();
        for (var i = 0; i < 4; i++) players.Add(await RawPlayer.SignInAsync(backend));
        var crowded = IPAddress.Parse("127.0.0.2");

        var first = await players[0].TryOpenEventSocketAsync(crowded);
        var second = await players[1].TryOpenEventSocketAsync(crowded);
        var third = await players[2].TryOpenEventSocketAsync(crowded);
        var elsewhere = await players[3].TryOpenEventSocketAsync(IPAddress.Parse("127.0.0.3"));
        first.Socket?.Dispose();
        await Eventually.WaitUntilAsync(() => backend.Host.EventChannelCount == 2, "the closed event socket to go");
        var again = await players[2].TryOpenEventSocketAsync(crowded);

        Assert.Equal([101, 101, 429, 101, 101], new[] { first, second, third, elsewhere, again }.Select(s => s.Status));
        Assert.Equal(WebSocketState.Open, second.Socket!.State);
        foreach (var socket in new[] { second, elsewhere, again }) socket.Socket!.Dispose();
        foreach (var player in players) player.Dispose();
    }

    [Theory]
    [InlineData(null, 20_000, 1024, 18_976)]
    [InlineData(null, 1024, 1024, 512)]
    [InlineData(5_000, 20_000, 1024, 5_000)]
    [InlineData(50_000, 20_000, 1024, 18_976)]
    [InlineData(null, null, 1024, ConnectionGate.WithoutFileHandleLimit)]
    public void TheTotalIsWhatTheFileHandlesLeaveBesideTheReserve(int? configured, int? fileHandles, int reserved, int total) =>
        Assert.Equal(total, ConnectionGate.SizeLimit(configured, fileHandles, reserved));

    [Fact]
    public async Task TheTotalIsSizedFromTheProcesssOwnLimitOfOpenFiles()
    {
        await using var backend = await TestBackend.StartAsync();
        var limits = await File.ReadAllLinesAsync("/proc/self/limits");
        var openFiles = int.Parse(limits.Single(l => l.StartsWith("Max open files")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]);

        Assert.Equal(openFiles, FileHandles.Limit());
        Assert.Equal(ConnectionGate.SizeLimit(null, openFiles, backend.Host.Options.ReservedFileHandles), backend.Host.ConnectionLimit);
    }

    private static async Task<Socket> ConnectAsync(TestBackend backend, string from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(IPAddress.Loopback, backend.Host.BaseAddress.Port);
        return socket;
    }

    /// <summary>Opens a connection from <paramref name="from"/>, sends nothing, and reads what comes until the backend closes it.</summary>
    private static async Task<string> AnswerToSilenceAsync(TestBackend backend, string from)
    {
        using var socket = await ConnectAsync(backend, from);
        using var reading = new CancellationTokenSource(Bound);
        return await ReadToEndAsync(socket, reading.Token);
    }

    private static async Task<string> ReadToEndAsync(Socket socket, CancellationToken stop)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, stop)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { } // reset rather than closed
        return text.ToString();
    }
}
