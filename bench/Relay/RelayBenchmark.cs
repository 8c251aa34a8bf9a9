/*
 * Times round trips and lobby calls on loopback and prints the results to the console. Run reads
 * the arguments, then RunAsync starts one backend and one echo server, takes the three kinds of
 * round trip from them in five turns, and puts lobby load on the same backend before stopping it.
 * Every round trip is clocked by TimeRoundTripsAsync, so warm-up and clock are alike and a relay
 * median can be divided by the echo's. Each relay measurement sets up a new match through
 * PublishedMatch and has to read the first event at both ends before timing starts.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Cloud;
using Cloud.Server;
using TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// The backend on loopback: the relay's round trip (client to host and back) with the game's client and with the
/// relay's wire spoken bare, beside a plain WebSocket echo measured in the same run; lobby operations per second;
/// then many matches at once through the relay (<see cref="RelayLoad"/>). Bounded in count and time.
/// </summary>
public static class RelayBenchmark
{
    /// <summary>
    /// Counted anew by each measuring call, not over the whole run: five turns of three kinds give
    /// up to 15 such limits, and the lobby part has one more.
    /// </summary>
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(20);

    [Benchmark("relay", "relay round trip beside a plain WebSocket echo, lobby operations per second, and 2,000 matches at once " +
        "(loopback) [SAMPLES] [--matches N] [--seconds S] [--bare]")]
    public static void Run(string[] args)
    {
        // In this mode the process only serves a backend, and returns before anything is parsed,
        // printed or measured.
        if (args.Contains("--serve"))
        {
            BackendProcess.ServeAsync().GetAwaiter().GetResult();
            return;
        }
        // The sample count is read only as the first argument; with "--matches 50" in front it
        // stays 5,000. The floor of 100 keeps the later divisions above zero: 20 samples a turn, 2
        // of them again as warm-up.
        var samples = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 100, 100_000) : 5_000;
        // Zero matches, or a negative number raised to zero, leaves the load part out.
        var matches = Math.Clamp(BenchArgs.Option(args, "--matches") ?? 2_000, 0, 10_000);
        var seconds = Math.Clamp(BenchArgs.Option(args, "--seconds") ?? 15, 1, 120);
        Timings.PrintMachine();
        RunAsync(samples).GetAwaiter().GetResult();
        if (matches > 0) RelayLoad.RunAsync(matches, TimeSpan.FromSeconds(seconds), args.Contains("--bare")).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int samples)
    {
        // A new name for each run, so that no run starts with the data of an earlier one.
        var folder = Path.Combine(Path.GetTempPath(), "relay-bench-" + Guid.NewGuid().ToString("N"));
        // The round trips go back to back, as fast as the loopback carries them: far above any match's sending budget,
        // which the load below keeps to.
        var options = new CloudServerOptions
        {
            RequestsPerWindow = 1_000_000, SignInsPerWindow = 1_000_000, MaxLobbies = 100_000, LobbyCreatesPerWindow = 100_000,
            RelayFramesPerSecond = 1_000_000, RelayFrameBurst = CloudServerSettings.RelayQueueFrames - 1, RelayBytesPerSecond = 1 << 30,
            MaxRelayQueueBytes = 64 << 20, RelayByteBurst = (64 << 20) - 1,
        };
        await using var backend = await CloudServerHost.StartAsync(0, folder, options);
        await using var echo = await EchoServer.StartAsync();
        try
        {
            // Taken in turns, so that a change in the machine's load falls on all three alike.
            var plain = new List<double>();
            var bare = new List<double>();
            var relay = new List<double>();
            // Every turn opens new connections and warms up again. The division drops a remainder:
            // 103 samples make five turns of 20, thus 100 times in each list.
            for (var round = 0; round < 5; round++)
            {
                plain.AddRange(await MeasureEchoAsync(echo.Uri, samples / 5));
                bare.AddRange(await MeasureBareRelayAsync(backend.BaseAddress, samples / 5));
                relay.AddRange(await MeasureRelayAsync(backend.BaseAddress, samples / 5));
            }
            var echoMedian = Timings.Percentile(plain, 0.5);
            Console.WriteLine($"round trip, {plain.Count} frames of 64 bytes, one at a time (microseconds):");
            foreach (var (name, times) in new[] { ("plain WebSocket echo", plain), ("relay, bare wire", bare), ("relay, the game's client", relay) })
                Console.WriteLine($"  {name,-26} median {Timings.Percentile(times, 0.5),9:F1}   p99 {Timings.Percentile(times, 0.99),9:F1}   " +
                    $"{Timings.Percentile(times, 0.5) / echoMedian:F2} x the echo's median");
            var ratio = Timings.Percentile(relay, 0.5) / echoMedian;
            // The comparison uses the unrounded ratio: 2.204 is printed as 2.20 and still counts
            // as not met.
            Console.WriteLine($"  target: the game's client within 2.2 x the echo: {(ratio <= 2.2 ? "met" : "NOT met")} ({ratio:F2})");
            await MeasureLobbiesAsync(backend.BaseAddress);
        }
        finally
        {
            // Stopped here and not left to the await using, which disposes only after this block,
            // when the folder has already been deleted.
            await backend.StopAsync();
            // A folder that can't be deleted because of an I/O error is left behind, so that it
            // doesn't cost a finished run its result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<List<double>> MeasureEchoAsync(Uri uri, int samples)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(uri, CancellationToken.None);
        var frame = new byte[64];
        var buffer = new byte[1024];
        // Looked at between trips only: the socket calls below don't take this token, so a trip
        // under way is completed first.
        using var stop = new CancellationTokenSource(TimeLimit);
        var times = await TimeRoundTripsAsync(samples, stop.Token, async () =>
        {
            await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
        });
        // Sends the close frame without waiting for an answer; the echo server's loop ends on
        // reading it.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        return times;
    }

    /// <summary>Times <paramref name="samples"/> round trips one after another, after a tenth as many untimed (microseconds).</summary>
    private static async Task<List<double>> TimeRoundTripsAsync(int samples, CancellationToken stop, Func<Task> roundTrip)
    {
        var times = new List<double>(samples);
        // With 1,000 samples the loop makes 1,100 trips: 0 to 99 go untimed, 100 to 1,099 are
        // kept. When the token stops it early, the list is shorter than asked for, or empty if
        // that happens during the warm-up.
        for (var i = 0; i < samples + samples / 10 && !stop.IsCancellationRequested; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await roundTrip();
            if (i >= samples / 10) times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        return times;
    }

    /// <summary>The relay's round trip with the wire spoken straight over WebSockets at both ends.</summary>
    private static async Task<List<double>> MeasureBareRelayAsync(Uri backend, int samples)
    {
        var (hostClient, guestClient, hostData, guestData) = await PublishedMatch.SetUpAsync(backend, "Bench");
        // Held only for disposal, which runs in reverse order: both sockets go before the clients
        // they were set up with.
        await using var _ = hostClient;
        await using var __ = guestClient;
        await using var host = await BareRelaySocket.ConnectAsync(hostData);
        await using var client = await BareRelaySocket.ConnectAsync(guestData);
        // The host's first frame carries the id of the client that joined, which the host needs to
        // address its replies.
        var peer = RelayFrames.PeerOf((await host.ReceiveAsync()).Span); // connected
        // The client's own first frame has to be taken off as well, or the first trip would read
        // it as its answer and each later trip would read the answer to the one before.
        await client.ReceiveAsync();

        using var stop = new CancellationTokenSource(TimeLimit);
        var echoing = Task.Run(async () =>
        {
            // Five bytes of room for the header and 64 of payload, the same payload as the plain
            // echo's. Each end has its own buffer because the two loops run at the same time.
            var frame = new byte[5 + 64];
            // Keep this count equal to the one in TimeRoundTripsAsync. The host's receive takes no
            // token, so a host expecting more frames than are sent would wait on after the last,
            // and one expecting fewer would leave a trip unanswered.
            for (var i = 0; i < samples + samples / 10 && !stop.IsCancellationRequested; i++)
            {
                var got = await host.ReceiveAsync();
                if (got.Span[0] == RelayFrames.Data) await host.SendAsync(peer, frame);
            }
        });
        var frame = new byte[5 + 64];
        var times = await TimeRoundTripsAsync(samples, stop.Token, async () =>
        {
            await client.SendAsync(0, frame);
            await client.ReceiveAsync();
        });
        // Awaited before the sockets are disposed, so that the host's loop isn't still using one,
        // and so that its exception, if any, comes out here.
        await echoing;
        return times;
    }

    /// <summary>
    /// Makes the trip of MeasureBareRelayAsync through RelayConnection instead, so the gap between
    /// the two results is what that client adds. Send gives nothing to await; the trip ends when
    /// the client's receive returns.
    /// </summary>
    private static async Task<List<double>> MeasureRelayAsync(Uri backend, int samples)
    {
        var (host, guest, hostData, guestData) = await PublishedMatch.SetUpAsync(backend, "Bench");
        await using var _ = host;
        await using var __ = guest;
        await using var hostSide = await RelayConnection.ConnectAsync(hostData);
        await using var clientSide = await RelayConnection.ConnectAsync(guestData);
        var peer = (await hostSide.ReceiveAsync()).PeerId;
        await clientSide.ReceiveAsync(); // connected to the host

        using var stop = new CancellationTokenSource(TimeLimit);
        var echoing = Task.Run(async () =>
        {
            // Not counted, unlike the bare host's loop: its receive takes the token, so it can
            // wait for a further frame until it is cancelled.
            while (!stop.IsCancellationRequested)
            {
                var e = await hostSide.ReceiveAsync(stop.Token);
                if (e.Kind == RelayEventKind.Data) hostSide.Send(peer, e.Payload);
                else if (e.Kind == RelayEventKind.Closed) return;
            }
        });
        var frame = new byte[64];
        var times = await TimeRoundTripsAsync(samples, stop.Token, async () =>
        {
            clientSide.Send(0, frame);
            await clientSide.ReceiveAsync(stop.Token);
        });
        // Releases the host from its pending receive, which then ends in the cancellation caught
        // below. It has to come after the timing, because the client's receives use the same
        // token.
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
        // Players sign in before the clock starts, so the rate covers lobby calls alone.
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
            // The clock is shared by the players and checked only between rounds, so a round once
            // begun runs to its end.
            for (var round = 0; round < roundsEach && clock.Elapsed < TimeLimit; round++)
            {
                var lobby = await client.Lobbies.CreateLobbyAsync("Bench " + round, 2);
                await client.Lobbies.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = new() { ["RelayCode"] = new LobbyDataEntry("ABCDEF") } });
                await client.Lobbies.GetLobbyAsync(lobby.Id);
                await client.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 10 });
                await client.Lobbies.RemovePlayerAsync(lobby.Id, client.Auth.PlayerId!);
                // Added once the round's five calls have all succeeded, atomically because the
                // players' loops run side by side. A full run makes 8 x 150 x 5 = 6,000
                // operations; in 4 s that would be 1,500 per second.
                Interlocked.Add(ref operations, 5);
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"lobby operations (create, update, get, query, leave) by {players} players: {operations} in {seconds:F2} s = {operations / seconds:F0} per second");
        foreach (var client in clients) await client.DisposeAsync();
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
            // Port 0 lets the system pick a free port, so the run can't collide with another
            // server.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            // Without log providers, no request logging adds to the yardstick's times or mixes
            // with the printed results.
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
                    // Passing EndOfMessage on keeps message boundaries when a message outgrows the
                    // buffer: 5,000 bytes go back in at least two pieces, only the last marked as
                    // the end.
                    await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, result.EndOfMessage, CancellationToken.None);
                }
            });
            await app.StartAsync();
            // Read only after the start, when the address holds the port really chosen in place of
            // 0.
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
