using System.Diagnostics;
using System.Net.WebSockets;
using Cloud;
using Cloud.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// The backend on loopback: the relay's round trip (client to host and back) beside a plain
/// WebSocket echo measured in the same run, then lobby operations per second. Bounded in count and time.
/// </summary>
public static class RelayBenchmark
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(20);

    [Benchmark("relay", "relay round trip beside a plain WebSocket echo, and lobby operations per second (loopback)")]
    public static void Run(string[] args)
    {
        var samples = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 100, 100_000) : 5_000;
        RunAsync(samples).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int samples)
    {
        var folder = Path.Combine(Path.GetTempPath(), "relay-bench-" + Guid.NewGuid().ToString("N"));
        var options = new CloudServerOptions { RequestsPerWindow = 1_000_000, SignInsPerWindow = 1_000_000, MaxLobbies = 100_000 };
        await using var backend = await CloudServerHost.StartAsync(0, folder, options);
        await using var echo = await EchoServer.StartAsync();
        try
        {
            var plain = await MeasureEchoAsync(echo.Uri, samples);
            var relay = await MeasureRelayAsync(backend.BaseAddress, samples);
            Console.WriteLine($"round trip, {samples} frames of 64 bytes, one at a time (microseconds):");
            Console.WriteLine($"  {"plain WebSocket echo",-26} median {Median(plain),9:F1}   p99 {Percentile(plain, 0.99),9:F1}");
            Console.WriteLine($"  {"relay client-host-client",-26} median {Median(relay),9:F1}   p99 {Percentile(relay, 0.99),9:F1}");
            await MeasureLobbiesAsync(backend.BaseAddress);
        }
        finally
        {
            await backend.StopAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<List<double>> MeasureEchoAsync(Uri uri, int samples)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(uri, CancellationToken.None);
        var frame = new byte[64];
        var buffer = new byte[1024];
        var times = new List<double>(samples);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < samples + samples / 10 && clock.Elapsed < TimeLimit; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (i >= samples / 10) times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        return times;
    }

    private static async Task<List<double>> MeasureRelayAsync(Uri backend, int samples)
    {
        await using var host = new CloudClient(backend, MainThreadDispatcher.Inline);
        await using var guest = new CloudClient(backend, MainThreadDispatcher.Inline);
        await host.Auth.SignInAnonymouslyAsync();
        await guest.Auth.SignInAnonymouslyAsync();
        var lobby = await host.Lobbies.CreateLobbyAsync("Bench", 2);
        await guest.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        var allocation = await host.Relay.CreateAllocationAsync(1);
        var code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        await host.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = new() { ["RelayCode"] = new LobbyDataEntry(code) } });
        var joined = await guest.Relay.JoinAllocationAsync(code);

        await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
        await using var clientSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined));
        var peer = (await hostSide.ReceiveAsync()).PeerId;
        await clientSide.ReceiveAsync(); // connected to the host

        using var stop = new CancellationTokenSource(TimeLimit);
        var echoing = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var e = await hostSide.ReceiveAsync(stop.Token);
                if (e.Kind == RelayEventKind.Data) hostSide.Send(peer, e.Payload);
                else if (e.Kind == RelayEventKind.Closed) return;
            }
        });
        var frame = new byte[64];
        var times = new List<double>(samples);
        for (var i = 0; i < samples + samples / 10 && !stop.IsCancellationRequested; i++)
        {
            var start = Stopwatch.GetTimestamp();
            clientSide.Send(0, frame);
            await clientSide.ReceiveAsync(stop.Token);
            if (i >= samples / 10) times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        stop.Cancel();
        try { await echoing; } catch (OperationCanceledException) { }
        return times;
    }

    /// <summary>Eight players each create a lobby, update its data, read it and leave it (which deletes it), over and over.</summary>
    private static async Task MeasureLobbiesAsync(Uri backend)
    {
        const int players = 8;
        const int roundsEach = 150;
        var clients = new List<CloudClient>();
        for (var i = 0; i < players; i++)
        {
            var client = new CloudClient(backend, MainThreadDispatcher.Inline);
            await client.Auth.SignInAnonymouslyAsync();
            clients.Add(client);
        }
        var operations = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async client =>
        {
            for (var round = 0; round < roundsEach && clock.Elapsed < TimeLimit; round++)
            {
                var lobby = await client.Lobbies.CreateLobbyAsync("Bench " + round, 2);
                await client.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = new() { ["RelayCode"] = new LobbyDataEntry("ABCDEF") } });
                await client.Lobbies.GetLobbyAsync(lobby.Id);
                await client.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 10 });
                await client.Lobbies.RemovePlayerAsync(lobby.Id, client.Auth.PlayerId!);
                Interlocked.Add(ref operations, 5);
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"lobby operations (create, update, get, query, leave) by {players} players: {operations} in {seconds:F2} s = {operations / seconds:F0} per second");
        foreach (var client in clients) await client.DisposeAsync();
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>A bare WebSocket echo on a loopback port, the yardstick for the relay.</summary>
    private sealed class EchoServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private EchoServer(WebApplication app, Uri uri)
        {
            _app = app;
            Uri = uri;
        }

        public Uri Uri { get; }

        public static async Task<EchoServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.UseWebSockets();
            app.Map("/echo", async (HttpContext http) =>
            {
                using var socket = await http.WebSockets.AcceptWebSocketAsync();
                var buffer = new byte[4096];
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, result.EndOfMessage, CancellationToken.None);
                }
            });
            await app.StartAsync();
            var address = app.Urls.First().Replace("http://", "ws://");
            return new EchoServer(app, new Uri(address + "/echo"));
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
