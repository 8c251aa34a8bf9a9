using System.Net;
using TestSupport;

namespace Bench;

/// <summary>One attack of the bounds benchmark: set up and under way once started, summed up once stopped.</summary>
public abstract class Attack
{
    /// <summary>What the attack does, in a line.</summary>
    public abstract string Title { get; }

    /// <summary>Sets the attack up and starts it; returns once it is in full swing.</summary>
    public abstract Task StartAsync(Uri backend);

    /// <summary>Stops the attack; answers lines on what it did and what it met.</summary>
    public abstract Task<IReadOnlyList<string>> StopAsync();

    /// <summary>Cancelled when the attack stops.</summary>
    protected CancellationTokenSource Stopping { get; } = new();

    /// <summary>The attack's loops, waited for when it stops.</summary>
    protected List<Task> Loops { get; } = new();

    /// <summary>The attack's clients, disposed when it stops.</summary>
    protected List<HttpClient> Clients { get; } = new();

    /// <summary>Stops the loops and lets the clients go.</summary>
    protected async Task EndAsync()
    {
        Stopping.Cancel();
        await Task.WhenAll(Loops);
        foreach (var http in Clients) http.Dispose();
    }

    /// <summary>127.0.<paramref name="network"/>.<paramref name="first"/> on: addresses of one /24 that the honest player (127.0.0.1) is not in.</summary>
    protected static IPAddress[] Addresses(int network, int first, int count) =>
        Enumerable.Range(first, count).Select(i => new IPAddress([127, 0, (byte)network, (byte)i])).ToArray();

    /// <summary>A client of the backend whose connections come from <paramref name="address"/>.</summary>
    protected static HttpClient ClientFrom(Uri backend, IPAddress address) =>
        new(LocalSource.Handler(address)) { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(15) };

    protected static string Count(IEnumerable<int> statuses) =>
        string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count():N0} x {(g.Key == 0 ? "no answer" : g.Key.ToString())}"));
}
