/*
 * Checks, through a real service container, which log lines get past the throttle and in what
 * form. Each test gets a fresh set-up from NewLog, logs through the wrapped logger and reads what
 * reached the in-memory provider. Time is a manual clock, so an interval passes only when a test
 * advances it, and Flush is then called to bring out the counts of omitted lines. Expected numbers
 * are mostly worked from the throttle's own constants.
 */
using Cloud.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cloud.Tests;

/// <summary>
/// The backend's log as the host wires it: warnings and errors that requests cause, however many, come a burst and
/// then a line an interval at each place, the rest counted; a line carries no control character of what a client sent.
/// </summary>
public sealed class ThrottledLogTests
{
    /// <summary>A log provider that keeps its lines, standing for the console.</summary>
    private sealed class KeptLines : ILoggerProvider, ILogger
    {
        public readonly List<(LogLevel Level, string Text)> Lines = [];

        /// <summary>
        /// Every category gets this same instance, so all lines land in one list in the order
        /// written.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (Lines) Lines.Add((logLevel, formatter(state, exception)));
        }

        public void Dispose() { }
    }

    private sealed record Log(ManualClock Clock, KeptLines Kept, ILogger Logger, ThrottledLog Throttle, ServiceProvider Services) : IDisposable
    {
        public void Dispose() => Services.Dispose();
    }

    private static Log NewLog()
    {
        var clock = new ManualClock();
        var kept = new KeptLines();
        var services = new ServiceCollection();
        services.AddSingleton(new CloudServerOptions { Clock = clock });
        services.AddLogging(b => b.AddProvider(kept).SetMinimumLevel(LogLevel.Information));
        // Comes after the provider is added and before the container is built; it also registers
        // the ThrottledLog resolved below, which nothing else here does.
        ThrottledLog.Wrap(services);
        var provider = services.BuildServiceProvider();
        return new Log(clock, kept, provider.GetRequiredService<ILoggerFactory>().CreateLogger("Cloud.Server"),
            provider.GetRequiredService<ThrottledLog>(), provider);
    }

    [Fact]
    public void AFloodAtOnePlaceWritesItsBurstThenALineAnIntervalAndCountsTheRest()
    {
        using var log = NewLog();

        // The template stays the same while the path varies, so all 100 calls count as one place.
        for (var i = 0; i < 100; i++) log.Logger.LogError("Request {Method} {Path} failed", "POST", "/v1/lobbies/" + i);
        log.Logger.LogWarning("A relay socket was closed: {Reason}", "over budget");
        for (var i = 0; i < 30; i++) log.Logger.LogInformation("Request finished {Path}", "/v1/health");
        // Copied before the clock moves, so its count marks where the later lines begin.
        var burst = log.Kept.Lines.ToList();
        log.Clock.Advance(ThrottledLog.Interval);
        // Flushed before the next error is logged, so the summary comes first and quotes path 99,
        // the last one left out.
        log.Throttle.Flush();
        log.Logger.LogError("Request {Method} {Path} failed", "POST", "/v1/lobbies/later");

        Assert.Equal(ThrottledLog.Burst, burst.Count(l => l.Text.StartsWith("Request POST")));
        Assert.Contains((LogLevel.Warning, "A relay socket was closed: over budget"), burst); // another place has lines of its own
        Assert.Equal(30, burst.Count(l => l.Level == LogLevel.Information)); // request lines asked for are all kept
        Assert.Equal(
            [
                (LogLevel.Error, $"left out {100 - ThrottledLog.Burst} more such lines in 5 s; the latest: Request POST /v1/lobbies/99 failed"),
                (LogLevel.Error, "Request POST /v1/lobbies/later failed"),
            ],
            log.Kept.Lines.Skip(burst.Count));
    }

    [Fact]
    public void ALineCarryingWhatAClientSentStaysOneLineWithItsControlCharactersEscaped()
    {
        using var log = NewLog();

        log.Logger.LogError("Request {Method} {Path} failed", "GET", "/v1/a\n12:00:00.000 warning: forged\r\u001b[2J");
        // Uncut, this line would be 5,023 characters: 5,000 from the client and 23 around them.
        log.Logger.LogError("Request {Method} {Path} failed", "GET", "/v1/" + new string('x', 5000));

        var (forged, longest) = (log.Kept.Lines[0].Text, log.Kept.Lines[1].Text);
        Assert.Equal("Request GET /v1/a\\u000a12:00:00.000 warning: forged\\u000d\\u001b[2J failed", forged);
        Assert.True(longest.Length <= ThrottledLog.MaxLineLength + 1, $"a line of {longest.Length} characters");
    }

    [Fact]
    public void PlacesAreCountedUpToTheirBoundAndQuietOnesAreForgotten()
    {
        using var log = NewLog();

        // Lines whose text is their own template each make a place, as a library's interpolated lines would.
        for (var i = 0; i < 1000; i++) log.Logger.Log(LogLevel.Warning, "place " + i);
        var written = log.Kept.Lines.Count;
        // Read before the flush below, which empties the count.
        var places = log.Throttle.PlaceCount;
        // At a line an interval, a place that spent its whole burst needs this many intervals to
        // regain it.
        log.Clock.Advance(ThrottledLog.Interval * ThrottledLog.Burst);
        log.Throttle.Flush();

        Assert.True(places <= ThrottledLog.MaxPlaces + 1, $"{places} places kept");
        // The first MaxPlaces texts write one line each; the rest share one further place, which
        // writes a single burst and counts what remains. This needs 1000 to exceed both constants
        // together.
        Assert.Equal(ThrottledLog.MaxPlaces + ThrottledLog.Burst, written);
        Assert.StartsWith($"left out {1000 - ThrottledLog.MaxPlaces - ThrottledLog.Burst} more such lines", log.Kept.Lines[^1].Text);
        Assert.Equal(0, log.Throttle.PlaceCount);
    }
}
