using System.Diagnostics;
using System.Net.WebSockets;
using Cloud;
using TestSupport;

namespace Bench;

/// <summary>
/// Relay sockets that never bind, from 64 addresses of one /24, as many from each as the backend lets one address
/// hold unbound (16), each opened again as soon as the backend closes it; beside them, an honest host (a fresh guest
/// from 127.0.0.1) takes an allocation and connects to the relay once a second.
/// </summary>
public sealed class RelayPlaces : Attack
{
    private const int PerAddress = 16;
    private readonly List<int> _refusals = new();
    private readonly List<string> _honestFailures = new();
    private int _open, _opened, _honestTried, _honestConnected;

    public override string Title => $"2. unbound relay places: 64 addresses of 127.0.4.0/24 hold {PerAddress} relay sockets each that never bind, reopened at once";

    public override async Task StartAsync(Uri backend)
    {
        var relay = new UriBuilder(new Uri(backend, "v1/relay")) { Scheme = "ws" }.Uri;
        foreach (var address in Addresses(4, 1, 64))
        {
            var invoker = new HttpMessageInvoker(LocalSource.Handler(address));
            for (var i = 0; i < PerAddress; i++) Loops.Add(Task.Run(() => HoldAsync(relay, invoker)));
        }
        Loops.Add(Task.Run(() => HonestHostsAsync(backend)));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5) && Volatile.Read(ref _opened) < 64 * PerAddress / 2) await Task.Delay(100);
    }

    private async Task HoldAsync(Uri relay, HttpMessageInvoker invoker)
    {
        var buffer = new byte[256];
        while (!Stopping.IsCancellationRequested)
        {
            using var socket = new ClientWebSocket();
            socket.Options.CollectHttpResponseDetails = true;
            try
            {
                await socket.ConnectAsync(relay, invoker, Stopping.Token);
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException)
            {
                lock (_refusals) _refusals.Add((int)socket.HttpStatusCode);
                try { await Task.Delay(100, Stopping.Token); } catch (OperationCanceledException) { }
                continue;
            }
            Interlocked.Increment(ref _opened);
            Interlocked.Increment(ref _open);
            try
            {
                while (socket.State == WebSocketState.Open) await socket.ReceiveAsync(buffer, Stopping.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task HonestHostsAsync(Uri backend)
    {
        while (!Stopping.IsCancellationRequested)
        {
            var next = Task.Delay(1000);
            _honestTried++;
            try
            {
                await using var host = new CloudClient(backend, MainThreadDispatcher.Inline);
                await host.Auth.SignInAnonymouslyAsync();
                var allocation = await host.Relay.CreateAllocationAsync(1);
                await using var connection = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation));
                _honestConnected++;
            }
            catch (Exception e) when (e is CloudException or WebSocketException or HttpRequestException or InvalidOperationException or OperationCanceledException)
            {
                _honestFailures.Add(e.Message);
            }
            await next;
        }
    }

    public override async Task<IReadOnlyList<string>> StopAsync()
    {
        var open = Volatile.Read(ref _open);
        await EndAsync();
        List<int> refusals;
        lock (_refusals) refusals = [.. _refusals];
        return
        [
            $"attack: {open:N0} unbound sockets open at the end; {_opened:N0} opened in all; refused: {(refusals.Count == 0 ? "none" : Count(refusals))}",
            $"honest relay connects: {_honestConnected} of {_honestTried}" +
                (_honestFailures.Count > 0 ? $"; failures such as \"{_honestFailures[0]}\"" : ""),
        ];
    }
}
