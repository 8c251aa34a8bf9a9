using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Cloud.Server;

/// <summary>
/// The backend's log, bounded whatever its callers send: every warning and error goes through here, and each place
/// that writes one (a logger's category and the line's template) writes as usual until it has written
/// <see cref="Burst"/>, and after that at most once every <see cref="Interval"/>; what is left out in between is
/// counted and reported once the interval is over, with the latest of those lines. So a flood of requests that each
/// cause a warning costs the log two lines every interval, however fast they come. Places are counted up to
/// <see cref="MaxPlaces"/>; lines of any more share one count. Text is written on one line, control characters
/// escaped, cut at <see cref="MaxLineLength"/>. Information lines (the request lines of
/// <see cref="CloudServerOptions.LogRequests"/>) pass as they are. Time is the options' clock.
/// </summary>
public sealed class ThrottledLog(TimeProvider clock)
{
    public const int Burst = 10;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);
    public const int MaxPlaces = 256;
    public const int MaxLineLength = 1000;

    private const string OtherPlaces = "(other places)";

    private sealed class Place(ILogger to, EventId id)
    {
        public readonly ILogger To = to;
        public readonly EventId Id = id;
        public double Allowance = Burst;
        public DateTimeOffset Updated;
        public int LeftOut;
        public DateTimeOffset LeftOutSince;
        public LogLevel Worst;
        public string Latest = "";
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Place> _places = new(StringComparer.Ordinal);
    private DateTimeOffset _nextFlush = DateTimeOffset.MinValue;

    /// <summary>Places that have written lately, for tests.</summary>
    public int PlaceCount
    {
        get { lock (_lock) return _places.Count; }
    }

    /// <summary>Wraps every log provider the builder has so far in the throttle of the <see cref="ThrottledLog"/> service.</summary>
    public static void Wrap(IServiceCollection services)
    {
        services.TryAddSingleton(sp => new ThrottledLog(sp.GetRequiredService<CloudServerOptions>().Clock));
        foreach (var provider in services.Where(d => d.ServiceType == typeof(ILoggerProvider)).ToList())
        {
            services.Remove(provider);
            services.AddSingleton<ILoggerProvider>(sp => new Provider(Create(sp, provider), sp.GetRequiredService<ThrottledLog>()));
        }
    }

    private static ILoggerProvider Create(IServiceProvider services, ServiceDescriptor descriptor) =>
        descriptor.ImplementationInstance as ILoggerProvider
        ?? descriptor.ImplementationFactory?.Invoke(services) as ILoggerProvider
        ?? (ILoggerProvider)ActivatorUtilities.CreateInstance(services, descriptor.ImplementationType!);

    /// <summary>Text as one line: control characters (a new line among them) escaped, cut at <see cref="MaxLineLength"/>.</summary>
    public static string OneLine(string text)
    {
        var line = new StringBuilder(Math.Min(text.Length, MaxLineLength) + 16);
        foreach (var c in text)
        {
            if (line.Length >= MaxLineLength)
            {
                line.Append("…");
                break;
            }
            if (char.IsControl(c)) line.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else line.Append(c);
        }
        return line.ToString();
    }

    /// <summary>Writes a warning or error, or counts it when its place has used up its lines.</summary>
    public void Write(ILogger to, string place, LogLevel level, EventId id, string text, Exception? exception)
    {
        var now = clock.GetUtcNow();
        var write = false;
        lock (_lock)
        {
            if (!_places.TryGetValue(place, out var at))
            {
                if (_places.Count >= MaxPlaces) place = OtherPlaces;
                if (!_places.TryGetValue(place, out at)) _places[place] = at = new Place(to, id) { Updated = now };
            }
            Refill(at, now);
            if (at.LeftOut == 0 && at.Allowance >= 1)
            {
                at.Allowance -= 1;
                write = true;
            }
            else
            {
                if (at.LeftOut++ == 0)
                {
                    at.LeftOutSince = now;
                    at.Worst = level;
                }
                else if (level > at.Worst) at.Worst = level;
                at.Latest = text;
            }
        }
        if (write) to.Log(level, id, text, exception, static (s, _) => s);
        if (now >= _nextFlush) Flush();
    }

    /// <summary>
    /// Reports the lines left out at every place whose interval is over (at every place, when <paramref name="all"/>),
    /// and forgets the places that have nothing to report and their full allowance back.
    /// </summary>
    public void Flush(bool all = false)
    {
        var now = clock.GetUtcNow();
        List<(Place, string)>? reports = null;
        lock (_lock)
        {
            _nextFlush = now + Interval / 5;
            foreach (var (key, at) in _places.ToList())
            {
                if (at.LeftOut > 0 && (all || now - at.LeftOutSince >= Interval))
                {
                    (reports ??= []).Add((at, string.Create(CultureInfo.InvariantCulture,
                        $"left out {at.LeftOut} more such lines in {(now - at.LeftOutSince).TotalSeconds:0.#} s; the latest: {at.Latest}")));
                    at.LeftOut = 0;
                    at.Latest = "";
                }
                Refill(at, now);
                if (at.LeftOut == 0 && at.Allowance >= Burst) _places.Remove(key);
            }
        }
        if (reports is null) return;
        foreach (var (at, report) in reports) at.To.Log(at.Worst, at.Id, report, null, static (s, _) => s);
    }

    private static void Refill(Place at, DateTimeOffset now)
    {
        if (now > at.Updated) at.Allowance = Math.Min(Burst, at.Allowance + (now - at.Updated) / Interval);
        at.Updated = now;
    }

    private sealed class Provider(ILoggerProvider inner, ThrottledLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName), categoryName, log);

        public void Dispose()
        {
            log.Flush(all: true);
            inner.Dispose();
        }
    }

    private sealed class Logger(ILogger inner, string category, ThrottledLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel)) return;
            if (logLevel < LogLevel.Warning)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
                return;
            }
            var text = OneLine(formatter(state, exception));
            // The place is where the line is written: its template when it has one, else its event or its text.
            var template = state is IReadOnlyList<KeyValuePair<string, object?>> values
                ? values.FirstOrDefault(v => v.Key == "{OriginalFormat}").Value as string
                : null;
            var place = category + "\n" + (template ?? (eventId.Id != 0 ? eventId.ToString() : text));
            log.Write(inner, place, logLevel, eventId, text, exception);
        }
    }
}
