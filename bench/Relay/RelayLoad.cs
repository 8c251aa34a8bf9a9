using System.Buffers.Binary;
using System.Diagnostics;
using Cloud;
using Cloud.Server;
using TestSupport;

namespace Bench;

/// <summary>
/// Many matches through one relay at once, each host sending 60 small messages a second to its client, both ends
/// the game's own relay client (or, with <c>bare</c>, the relay's wire spoken straight, which costs the load
/// generator less): the one-way time of every message, from the host's send to the client's read, the processor
/// time of the backend (also per message) and of this load generator, what the backend allocates, and its memory idle,
/// with the matches, and after they end.
/// </summary>
public static class RelayLoad
{
    private const int MessagesPerSecond = 60;
    /// <summary>
    /// Must be at least 8, since the payload starts with the send time as a 64-bit number.
    /// </summary>
    private const int PayloadBytes = 32;

    /// <summary>One match's two ends: the host's send of a frame (with five bytes of room for the header), the client's next data payload (null once closed).</summary>
    private sealed record Match(CloudClient Host, CloudClient Guest, Func<byte[], ValueTask> HostSend,
        Func<CancellationToken, ValueTask<ReadOnlyMemory<byte>?>> GuestReceive, Func<Task> CloseAsync);

    public static async Task RunAsync(int matches, TimeSpan duration, bool bare)
    {
        await using var backend = await BackendProcess.StartAsync();
        try
        {
            await RunAsync(backend, matches, duration, bare);
        }
        catch
        {
            Console.WriteLine("  the run failed; " + backend.Report());
            throw;
        }
    }

    private static async Task RunAsync(BackendProcess backend, int matches, TimeSpan duration, bool bare)
    {
        await Task.Delay(TimeSpan.FromSeconds(2));
        var idle = backend.ResidentBytes;
        var setUp = Stopwatch.StartNew();
        var all = new Match[matches];
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
        {
            for (var i = Interlocked.Increment(ref next); i < matches; i = Interlocked.Increment(ref next))
                all[i] = bare ? await SetUpBareAsync(backend.Address, i) : await SetUpAsync(backend.Address, i);
        }));
        var ends = bare ? "the bare wire" : "the game's client";
        Console.WriteLine($"load: {matches:N0} matches set up in {setUp.Elapsed.TotalSeconds:F1} s (two players, a lobby and two relay sockets each; " +
            $"both ends {ends})");
        // The matches idle, their sockets keeping alive: the backend's processor time counted over the last three
        // seconds, once the code the set-up made hot has been compiled again.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var idleSince = backend.ProcessorTime;
        var idleClock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(3));
        var idleCores = (backend.ProcessorTime - idleSince).TotalSeconds / idleClock.Elapsed.TotalSeconds;
        var withMatches = backend.ResidentBytes;
        var heldByMatches = await backend.CountsAsync();
        Console.WriteLine($"  backend memory: idle {Mb(idle)}, with the {matches:N0} matches bound and idle {Mb(withMatches)} " +
            $"(+{Mb(withMatches - idle)}, {(withMatches - idle) / 1024.0 / Math.Max(1, 2 * matches):F1} KiB a socket; " +
            $"heap {Mb(heldByMatches.HeapBytes)}, committed {Mb(heldByMatches.CommittedBytes)})");
        Console.WriteLine($"  backend processor with the matches bound and idle (keep-alive pings and their timers): {idleCores:F2} cores");

        var histogram = new Histogram();
        var received = 0L;
        var measuring = 0;
        using var stop = new CancellationTokenSource();
        var readers = all.Select(m => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (await m.GuestReceive(stop.Token) is not { } payload) return;
                if (payload.Length < 8) continue;
                var sent = BinaryPrimitives.ReadInt64LittleEndian(payload.Span);
                if (Volatile.Read(ref measuring) == 1)
                {
                    histogram.Add(Stopwatch.GetElapsedTime(sent));
                    Interlocked.Increment(ref received);
                }
            }
        })).ToList();

        // Senders: each host on its own phase, 60 times a second, from a few loops that wake every millisecond.
        var sent = 0L;
        var period = Stopwatch.Frequency / MessagesPerSecond;
        var random = new Random(3);
        var due = all.Select(_ => Stopwatch.GetTimestamp() + random.NextInt64(period)).ToArray();
        const int senderLoops = 8;
        var senders = Enumerable.Range(0, senderLoops).Select(loop => Task.Run(async () =>
        {
            var frame = new byte[5 + PayloadBytes];
            while (!stop.IsCancellationRequested)
            {
                for (var i = loop; i < all.Length; i += senderLoops)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (due[i] > now) continue;
                    due[i] = Math.Max(due[i] + period, now - period);
                    BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(5), Stopwatch.GetTimestamp());
                    await all[i].HostSend(frame);
                    if (Volatile.Read(ref measuring) == 1) Interlocked.Increment(ref sent);
                }
                try { await Task.Delay(1, stop.Token); } catch (OperationCanceledException) { }
            }
        })).ToList();

        await Task.Delay(TimeSpan.FromSeconds(5)); // warm-up
        var countsBefore = await backend.CountsAsync();
        var serverBefore = backend.ProcessorTime;
        var kernelBefore = backend.KernelProcessorTime;
        var selfBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Volatile.Write(ref measuring, 1);
        await Task.Delay(duration);
        Volatile.Write(ref measuring, 0);
        var seconds = wall.Elapsed.TotalSeconds;
        var serverSeconds = (backend.ProcessorTime - serverBefore).TotalSeconds;
        var kernelSeconds = (backend.KernelProcessorTime - kernelBefore).TotalSeconds;
        var selfCores = (Process.GetCurrentProcess().TotalProcessorTime - selfBefore).TotalSeconds / seconds;
        var countsAfter = await backend.CountsAsync();
        await Task.Delay(500);
        stop.Cancel();
        await Task.WhenAll(senders);

        var messages = Math.Max(1, Interlocked.Read(ref sent));
        Console.WriteLine($"  {messages:N0} messages of {PayloadBytes} bytes sent in {seconds:F1} s ({messages / seconds:N0} a second), " +
            $"{Interlocked.Read(ref received):N0} read while measuring");
        Console.WriteLine($"  one-way, host send to client read (ms): median {histogram.Percentile(0.5):F2}   p99 {histogram.Percentile(0.99):F2}   " +
            $"p99.9 {histogram.Percentile(0.999):F2}   max {histogram.Max:F2}   target p99 < 10 ms: {(histogram.Percentile(0.99) < 10 ? "met" : "NOT met")}");
        // A message is one frame read from a host's socket and written to its client's: the backend's time over the
        // messages the hosts sent, all of it (the idle matches' keep-alive included, and the kernel's work for both ends
        // of a loopback connection that a send or read runs into).
        Console.WriteLine($"  processor: backend {serverSeconds / seconds:F1} cores ({kernelSeconds / seconds:F1} in the kernel), " +
            $"{serverSeconds * 1e6 / messages:F1} us a message ({kernelSeconds * 1e6 / messages:F1} in the kernel; " +
            $"{Math.Max(0, serverSeconds - idleCores * seconds) * 1e6 / messages:F1} above what the idle matches cost); " +
            $"load generator ({matches * 2:N0} sockets, {ends}) {selfCores:F1} cores, of {Environment.ProcessorCount}; machine load average {LoadAverage()}");
        var allocated = countsAfter.AllocatedBytes - countsBefore.AllocatedBytes;
        Console.WriteLine($"  backend runtime: {allocated / seconds / 1e6:F2} MB allocated a second ({(double)allocated / messages:F0} bytes a message), " +
            $"{(countsAfter.LockContentions - countsBefore.LockContentions) / seconds:F1} lock contentions a second");

        foreach (var m in all) await m.CloseAsync();
        try { await Task.WhenAll(readers); }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or ObjectDisposedException) { }
        foreach (var m in all)
        {
            await m.Host.DisposeAsync();
            await m.Guest.DisposeAsync();
        }
        await MemoryAfterAsync(backend, idle);
    }

    /// <summary>How soon the backend gives back what the matches took: its memory every few seconds after they ended, for a minute at most.</summary>
    private static async Task MemoryAfterAsync(BackendProcess backend, long idle)
    {
        var ended = Stopwatch.StartNew();
        var samples = new List<string>();
        var back = false;
        while (!back && ended.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            var now = backend.ResidentBytes;
            samples.Add($"{ended.Elapsed.TotalSeconds:F0} s {Mb(now)}");
            back = now - idle <= 100L << 20;
        }
        var counts = await backend.CountsAsync();
        Console.WriteLine($"  backend memory after the matches ended: {string.Join(", ", samples)}; heap {Mb(counts.HeapBytes)}, " +
            $"committed {Mb(counts.CommittedBytes)}; target within 100 MB of idle within a minute: {(back ? "met" : "NOT met")}");
    }

    private static string Mb(long bytes) => $"{bytes / 1e6:F0} MB";

    private static async Task<Match> SetUpAsync(Uri backend, int i)
    {
        var (host, guest, hostData, guestData) = await PublishedMatch.SetUpAsync(backend, "Load " + i);
        var hostSide = await RelayConnection.ConnectAsync(hostData);
        var guestSide = await RelayConnection.ConnectAsync(guestData);
        var peer = (await hostSide.ReceiveAsync()).PeerId;
        await guestSide.ReceiveAsync();
        return new Match(host, guest,
            frame =>
            {
                // The sender's frame has five bytes in front for the bare wire's header; this
                // client takes only the payload after them.
                hostSide.Send(peer, frame.AsSpan(5));
                return ValueTask.CompletedTask;
            },
            async stop =>
            {
                while (true)
                {
                    // Passes over events that are neither data nor the close, so the reader sees
                    // payloads only.
                    var e = await guestSide.ReceiveAsync(stop);
                    if (e.Kind == RelayEventKind.Closed) return null;
                    if (e.Kind == RelayEventKind.Data && e.Payload is { } payload) return payload;
                }
            },
            async () =>
            {
                await hostSide.CloseAsync();
                await guestSide.CloseAsync();
            });
    }

    private static async Task<Match> SetUpBareAsync(Uri backend, int i)
    {
        var (host, guest, hostData, guestData) = await PublishedMatch.SetUpAsync(backend, "Load " + i);
        var hostSide = await BareRelaySocket.ConnectAsync(hostData);
        var guestSide = await BareRelaySocket.ConnectAsync(guestData);
        var peer = RelayFrames.PeerOf((await hostSide.ReceiveAsync()).Span);
        await guestSide.ReceiveAsync();
        // The host reads on, as every client must: its socket answers the relay's keep-alive pings while it reads.
        var hostReading = Task.Run(async () =>
        {
            // An empty frame is what a close message yields, and ends the loop. This task is the
            // only one that may read the host's socket, since a WebSocket allows one receive at a
            // time.
            try { while ((await hostSide.ReceiveAsync()).Length > 0) { } }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        return new Match(host, guest,
            frame => new ValueTask(hostSide.SendAsync(peer, frame)),
            async _ =>
            {
                while (true)
                {
                    var frame = await guestSide.ReceiveAsync();
                    if (frame.Length == 0) return null;
                    // Cuts off the five header bytes. The result is a view into the socket's
                    // reused buffer, valid until the next receive; the reader takes the time out
                    // of it before it asks again.
                    if (frame.Span[0] == RelayFrames.Data) return frame[5..];
                }
            },
            async () =>
            {
                await hostSide.DisposeAsync();
                await guestSide.DisposeAsync();
                // Awaited last, since this task ends only once its socket is closed.
                await hostReading;
            });
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. Where the file doesn't
    /// exist, the exception is an IOException too, so the answer is "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Times in 10-microsecond steps up to a second, counted without a lock.</summary>
    private sealed class Histogram
    {
        private const double StepMs = 0.01;
        /// <summary>
        /// Slots 0 to 99,999 cover the first second and the last one takes everything from there
        /// on: 2.345 ms lands in slot 234, and 3 s in slot 100,000. The maximum is kept apart so
        /// that it stays exact.
        /// </summary>
        private readonly long[] _counts = new long[100_001];
        private long _maxTicks;

        public void Add(TimeSpan time)
        {
            var step = (int)Math.Min(_counts.Length - 1, time.TotalMilliseconds / StepMs);
            Interlocked.Increment(ref _counts[step]);
            long seen;
            // Tries again when another reader changed the maximum between the read and the swap,
            // and stops once the stored value is at least this time.
            while (time.Ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, time.Ticks, seen) != seen) { }
        }

        public double Max => TimeSpan.FromTicks(Interlocked.Read(ref _maxTicks)).TotalMilliseconds;

        /// <summary>
        /// Finds the slot where the running count reaches the wanted rank: of 150 times, 0.99 asks
        /// for the 149th. It answers the slot's upper edge, so slot 234 reads as 2.35 ms and a
        /// percentile may lie up to one step above Max.
        /// </summary>
        public double Percentile(double fraction)
        {
            var total = _counts.Sum();
            // With nothing counted the figures are NaN, and since NaN < 10 is false the target
            // prints as not met.
            if (total == 0) return double.NaN;
            var wanted = (long)Math.Ceiling(fraction * total);
            long seen = 0;
            for (var i = 0; i < _counts.Length; i++)
                if ((seen += _counts[i]) >= wanted) return (i + 1) * StepMs;
            return double.NaN;
        }
    }
}
