using System.Diagnostics;
using Cloud;

namespace Bench;

/// <summary>
/// Players on the game's own client, from 127.0.0.1 (a network no attack uses): one signed in before, who lists the
/// lobbies and creates one (which replaces the one it created before), and a new one arriving, who signs in on a
/// connection of its own; twice a second, with the game's time limit on each call.
/// </summary>
public sealed class HonestPlayer : IAsyncDisposable
{
    private static readonly TimeSpan Cadence = TimeSpan.FromMilliseconds(500);
    private readonly Uri _backend;
    private readonly CloudClient _client;

    private HonestPlayer(Uri backend, CloudClient client)
    {
        _backend = backend;
        _client = client;
    }

    /// <summary>The calls measured, in the order they are printed.</summary>
    public static readonly string[] Calls = ["lobby list", "lobby create", "new player's sign-in"];

    /// <summary>One call's latencies over a stretch, in milliseconds, of the calls answered; how many were tried; the first failure.</summary>
    public sealed record Figures(List<double> Times, int Tried, string? FirstFailure);

    public static async Task<HonestPlayer> SignInAsync(Uri backend)
    {
        var client = new CloudClient(backend, MainThreadDispatcher.Inline);
        await client.Auth.SignInAnonymouslyAsync();
        return new HonestPlayer(backend, client);
    }

    /// <summary>The figures of each of <see cref="Calls"/>.</summary>
    public async Task<Figures[]> MeasureAsync(TimeSpan duration)
    {
        var times = Calls.Select(_ => new List<double>()).ToArray();
        var failures = new string?[Calls.Length];
        var tried = 0;
        var clock = Stopwatch.StartNew();
        for (var round = 0; clock.Elapsed < duration; round++)
        {
            tried++;
            await TimeAsync(0, () => _client.Lobbies.QueryLobbiesAsync());
            await TimeAsync(1, () => _client.Lobbies.CreateLobbyAsync($"Honest {round}", 2));
            await TimeAsync(2, async () =>
            {
                await using var arriving = new CloudClient(_backend, MainThreadDispatcher.Inline);
                await arriving.Auth.SignInAnonymouslyAsync();
            });
            var wait = Cadence * (round + 1) - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
        }
        return times.Select((t, i) => new Figures(t, tried, failures[i])).ToArray();

        async Task TimeAsync(int call, Func<Task> run)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                await run();
                times[call].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            catch (Exception e) when (e is CloudException or HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                failures[call] ??= $"{e.GetType().Name}: {e.Message}";
            }
        }
    }

    public ValueTask DisposeAsync() => _client.DisposeAsync();
}
