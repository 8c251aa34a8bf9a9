using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Cloud.Server;

/// <summary>
/// What every setting of <see cref="CloudServerOptions"/> may be: one entry for each, with its range, and the rules
/// that tie settings to each other. A backend starts only with settings that keep to them
/// (<see cref="Check"/>, run by <see cref="CloudServerHost.StartAsync(string, string?, CloudServerOptions?, CancellationToken)"/>);
/// the stand-alone backend reads the ones marked for the environment from <c>Tavrin__NAME</c> (<see cref="Apply"/>).
/// </summary>
public static class CloudServerSettings
{
    private static readonly TimeSpan Millisecond = TimeSpan.FromMilliseconds(1);
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>
    /// Bytes a relay frame may have besides its payload: the relay reads a frame of up to
    /// <see cref="CloudServerOptions.MaxRelayFrameBytes"/> and this much more.
    /// </summary>
    public const int RelayFrameHeaderRoom = 64;

    /// <summary>Frames the relay queues for one socket at most, whatever their size.</summary>
    public const int RelayQueueFrames = RelayPeer.QueueLimit;

    /// <summary>Every setting, in the order the README lists them.</summary>
    public static IReadOnlyList<ServerSetting> All { get; } =
    [
        // Sign-in and request limits. The game renews its token after four fifths of its life, and makes a few
        // calls a second at most.
        ServerSetting.Duration(nameof(CloudServerOptions.AccessTokenLifetime), Minute, Day),
        ServerSetting.Duration(nameof(CloudServerOptions.RequestWindow), Second, Hour),
        ServerSetting.Whole(nameof(CloudServerOptions.RequestsPerWindow), 1, 10_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.SignInsPerWindow), 1, 10_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.SignInsPerWindowInAll), 1, 10_000_000),
        ServerSetting.Switch(nameof(CloudServerOptions.GuestScoresAllowed)),

        // Connections. Above the open files the process may hold, MaxConnections is cut down to them anyway.
        ServerSetting.OptionalWhole(nameof(CloudServerOptions.MaxConnections), 1, 1_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.ReservedFileHandles), 64, 100_000),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxConnectionsPerSource), 1, 1_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxConnectionsPerNetwork), 1, 1_000_000),
        ServerSetting.Duration(nameof(CloudServerOptions.IdleConnectionTimeout), Second, 10 * Minute),
        ServerSetting.Duration(nameof(CloudServerOptions.RequestHeadersTimeout), Second, 5 * Minute),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxEventSocketsPerSource), 1, 1_000_000),

        // Lobbies. The game sends its heartbeat every 30 s, so a timeout of less than twice that loses lobbies.
        ServerSetting.Whole(nameof(CloudServerOptions.MaxLobbies), 1, 1_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxLobbiesPerSource), 1, 1_000_000),
        // The game makes two lobbies in a few seconds at most, and filters its lists on two short texts.
        ServerSetting.Whole(nameof(CloudServerOptions.LobbyCreatesPerWindow), 1, 10_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxLobbyTombstones), 0, 1_000_000),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxQueryFilters), 2, 32),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxIndexedTextLength), 16, 2048),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxPlayersPerLobby), 2, 64),
        ServerSetting.Duration(nameof(CloudServerOptions.LobbyHeartbeatTimeout), Minute, 7 * Day),
        ServerSetting.Duration(nameof(CloudServerOptions.LockedLobbyIdleLimit), Minute, 7 * Day),
        ServerSetting.Duration(nameof(CloudServerOptions.MaintenanceInterval), 100 * Millisecond, Hour),

        // Event sockets. A full lobby's change runs to a few hundred KB at most.
        ServerSetting.Whole(nameof(CloudServerOptions.MaxEventQueueBytes), 256 * 1024, 64 * 1024 * 1024),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxEventSocketsPerPlayer), 1, 64),

        // Every socket's liveness and close.
        ServerSetting.Duration(nameof(CloudServerOptions.KeepAliveInterval), 100 * Millisecond, 10 * Minute),
        ServerSetting.Duration(nameof(CloudServerOptions.KeepAliveTimeout), 100 * Millisecond, Hour),
        ServerSetting.Duration(nameof(CloudServerOptions.SocketCloseGrace), 100 * Millisecond, 5 * Minute),

        // The relay. The game's client sends frames of up to 64 KiB of payload, so the relay takes at least that.
        ServerSetting.Whole(nameof(CloudServerOptions.MaxRelayConnections), 1, 256),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxRelayAllocationsPerPlayer), 1, 64),
        ServerSetting.Duration(nameof(CloudServerOptions.RelayAllocationBindTimeout), 10 * Second, Hour),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxRelaySocketsPerSource), 1, 100_000),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxRelayFrameBytes), 64 * 1024, 1024 * 1024),
        ServerSetting.Whole(nameof(CloudServerOptions.MaxRelayQueueBytes), 128 * 1024, 64 * 1024 * 1024),
        ServerSetting.Whole(nameof(CloudServerOptions.RelayFramesPerSecond), 1, 1_000_000),
        // Below the frames a socket's queue holds, so a burst alone never fills a reader's queue.
        ServerSetting.Whole(nameof(CloudServerOptions.RelayFrameBurst), 1, RelayQueueFrames - 1),
        ServerSetting.Whole(nameof(CloudServerOptions.RelayBytesPerSecond), 1, 1 << 30),
        ServerSetting.Whole(nameof(CloudServerOptions.RelayByteBurst), 1, 64 * 1024 * 1024),

        // Storage and logs.
        ServerSetting.Duration(nameof(CloudServerOptions.GuestRetention), Day, 3650 * Day),
        ServerSetting.Text(nameof(CloudServerOptions.Database), "a postgres:// URL, or unset for the SQLite file"),
        ServerSetting.Switch(nameof(CloudServerOptions.LogRequests)),

        // Set by the program that hosts the backend, never from the environment.
        ServerSetting.InCode(nameof(CloudServerOptions.Clock), "any clock", v => v is not null,
            v => v is null ? "none" : ReferenceEquals(v, TimeProvider.System) ? "the system clock" : "a clock of its own"),
        ServerSetting.InCode(nameof(CloudServerOptions.Leaderboards), "one or more distinct names, none blank",
            v => v is IReadOnlyCollection<string> { Count: > 0 } ids && ids.All(id => !string.IsNullOrWhiteSpace(id))
                && ids.Distinct(StringComparer.Ordinal).Count() == ids.Count,
            v => v is IEnumerable<string> ids ? string.Join(", ", ids) : "none"),
        ServerSetting.InCode(nameof(CloudServerOptions.HandleConsoleSignals), "true or false", _ => true, v => ServerSetting.ShowSwitch(v)),
    ];

    /// <summary>The rules between settings, checked once every setting is in its range.</summary>
    public static IReadOnlyList<SettingRule> Rules { get; } =
    [
        SettingRule.Above(nameof(CloudServerOptions.KeepAliveTimeout), nameof(CloudServerOptions.KeepAliveInterval), 0,
            "a ping needs longer for its answer than the quiet time before it"),
        SettingRule.Above(nameof(CloudServerOptions.RelayByteBurst), nameof(CloudServerOptions.MaxRelayFrameBytes), RelayFrameHeaderRoom,
            "the largest frame the relay takes, with its header, must fit in a full budget"),
        SettingRule.Below(nameof(CloudServerOptions.RelayByteBurst), nameof(CloudServerOptions.MaxRelayQueueBytes),
            "a burst alone must never fill a reader's queue"),
        SettingRule.Above(nameof(CloudServerOptions.GuestRetention), nameof(CloudServerOptions.AccessTokenLifetime), 0,
            "a guest is never removed while a token it was given still works"),
        SettingRule.AtLeast(nameof(CloudServerOptions.MaxConnectionsPerNetwork), nameof(CloudServerOptions.MaxConnectionsPerSource),
            "a network holds every connection one of its sources may"),
    ];

    /// <summary>The setting of this name (in any case), or null.</summary>
    public static ServerSetting? Find(string name) => All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The setting the environment may set whose name is nearest to <paramref name="name"/> in edits.</summary>
    public static string Nearest(string name) =>
        All.Where(s => s.FromEnvironment).MinBy(s => EditDistance(s.Name.ToUpperInvariant(), name.ToUpperInvariant()))!.Name;

    /// <summary>Fails with an <see cref="InvalidSettingException"/> naming the first setting out of its range or its rule.</summary>
    public static void Check(CloudServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var setting in All)
            if (setting.ProblemIn(options) is { } problem)
                throw new InvalidSettingException(setting.Name, problem, $"{nameof(CloudServerOptions)}.{setting.Name}");
        foreach (var rule in Rules)
            if (rule.ProblemIn(options) is { } problem)
                throw new InvalidSettingException(rule.Setting, problem, $"{nameof(CloudServerOptions)}.{rule.Setting}");
    }

    /// <summary>
    /// Sets the options that <paramref name="configuration"/> names in its <see cref="CloudServerOptions.Section"/>. A
    /// name that is no setting, one set in code only, or a value of the wrong form fails with an
    /// <see cref="InvalidSettingException"/> naming the key as the configuration spells it. Ranges are left to <see cref="Check"/>.
    /// </summary>
    public static void Apply(CloudServerOptions options, IConfiguration configuration)
    {
        foreach (var key in configuration.GetSection(CloudServerOptions.Section).GetChildren())
        {
            var setting = Find(key.Key);
            if (setting is null)
                throw new InvalidSettingException(key.Key, $"is not a setting; the nearest is {Nearest(key.Key)}", key.Path);
            if (!setting.FromEnvironment)
                throw new InvalidSettingException(setting.Name, "is set in code only, by the program that hosts the backend", key.Path);
            if (key.Value is null)
                throw new InvalidSettingException(setting.Name, $"takes one value, not a section; it takes {setting.Range}", key.Path);
            if (setting.ReadProblem(options, key.Value) is { } problem)
                throw new InvalidSettingException(setting.Name, problem, key.Path);
        }
    }

    /// <summary>How many one-letter edits turn <paramref name="a"/> into <paramref name="b"/>.</summary>
    internal static int EditDistance(string a, string b)
    {
        var previous = Enumerable.Range(0, b.Length + 1).ToArray();
        var current = new int[b.Length + 1];
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    /// <summary>A duration as the settings take it: [d.]hh:mm:ss with the fraction of a second when there is one.</summary>
    internal static string ShowDuration(TimeSpan t)
    {
        if (t == TimeSpan.MinValue) return t.ToString("c", CultureInfo.InvariantCulture);
        var sign = t < TimeSpan.Zero ? "-" : "";
        t = t.Duration();
        var text = string.Create(CultureInfo.InvariantCulture, $"{t.Hours:00}:{t.Minutes:00}:{t.Seconds:00}");
        if (t.Days > 0) text = string.Create(CultureInfo.InvariantCulture, $"{t.Days}.{text}");
        var fraction = t.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0) text += "." + fraction.ToString("0000000", CultureInfo.InvariantCulture).TrimEnd('0');
        return sign + text;
    }
}

/// <summary>One setting of <see cref="CloudServerOptions"/>: its name, what it takes, and whether the environment may set it.</summary>
public sealed class ServerSetting
{
    private readonly System.Reflection.PropertyInfo _property;
    private readonly Func<object?, bool> _fits;
    private readonly Func<object?, string> _show;
    private readonly Func<string, object?>? _read;
    private readonly string _form;

    private ServerSetting(string name, string range, Func<object?, bool> fits, Func<object?, string> show, Func<string, object?>? read, string form,
        object? lowest = null, object? highest = null)
    {
        _property = typeof(CloudServerOptions).GetProperty(name) ?? throw new ArgumentException($"CloudServerOptions has no property {name}");
        Name = name;
        Range = range;
        _fits = fits;
        _show = show;
        _read = read;
        _form = form;
        Lowest = lowest;
        Highest = highest;
    }

    public string Name { get; }

    /// <summary>What values it takes, as messages and the README say it.</summary>
    public string Range { get; }

    /// <summary>The least and the greatest value it takes, for a number or a duration; null for the others.</summary>
    public object? Lowest { get; }

    public object? Highest { get; }

    /// <summary>True when the stand-alone backend reads it from the environment; false when only code sets it.</summary>
    public bool FromEnvironment => _read is not null;

    /// <summary>Its value in <paramref name="options"/>, written as the environment would give it.</summary>
    public string ValueIn(CloudServerOptions options) => _show(_property.GetValue(options));

    /// <summary>Why its value in <paramref name="options"/> is out of its range, or null.</summary>
    internal string? ProblemIn(CloudServerOptions options)
    {
        var value = _property.GetValue(options);
        return _fits(value) ? null : $"is {_show(value)}; it takes {Range}";
    }

    /// <summary>Sets it in <paramref name="options"/> from <paramref name="text"/>; answers why that cannot be read, or null.</summary>
    internal string? ReadProblem(CloudServerOptions options, string text)
    {
        var value = _read?.Invoke(text);
        if (value is null) return $"is '{text}', not {_form}; it takes {Range}";
        _property.SetValue(options, value);
        return null;
    }

    internal static ServerSetting Whole(string name, int min, int max) =>
        new(name, Invariant($"{min} to {max}"), v => v is int n && n >= min && n <= max, v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
            t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null, "a whole number", min, max);

    /// <summary>A whole number that may also be left unset (the backend then works it out itself).</summary>
    internal static ServerSetting OptionalWhole(string name, int min, int max) =>
        new(name, Invariant($"unset, or {min} to {max}"), v => v is null || v is int n && n >= min && n <= max,
            v => v is int n ? n.ToString(CultureInfo.InvariantCulture) : "unset",
            t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null, "a whole number", min, max);

    internal static ServerSetting Duration(string name, TimeSpan min, TimeSpan max) =>
        new(name, $"{CloudServerSettings.ShowDuration(min)} to {CloudServerSettings.ShowDuration(max)}", v => v is TimeSpan t && t >= min && t <= max,
            v => v is TimeSpan t ? CloudServerSettings.ShowDuration(t) : "",
            t => TimeSpan.TryParse(t, CultureInfo.InvariantCulture, out var d) ? d : null, "a duration [d.]hh:mm:ss", min, max);

    internal static ServerSetting Switch(string name) =>
        new(name, "true or false", _ => true, ShowSwitch, t => bool.TryParse(t, out var b) ? b : null, "true or false");

    internal static ServerSetting Text(string name, string range) =>
        new(name, range, _ => true, v => v as string ?? "unset", t => t, "text");

    internal static ServerSetting InCode(string name, string range, Func<object?, bool> fits, Func<object?, string> show) =>
        new(name, range + " (in code only)", fits, show, null, "");

    internal static string ShowSwitch(object? value) => value is true ? "true" : "false";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A rule between two settings: one must be above (or below) the other, with a margin.</summary>
public sealed class SettingRule
{
    private readonly bool _above;
    private readonly bool _orEqual;
    private readonly int _margin;

    private SettingRule(string setting, string other, bool above, int margin, string why, bool orEqual = false)
    {
        Setting = setting;
        Other = other;
        _above = above;
        _orEqual = orEqual;
        _margin = margin;
        Why = why;
    }

    private string Relation => _orEqual ? (_above ? "at least" : "at most") : _above ? "above" : "below";

    /// <summary>The setting the rule is about; the message names it first.</summary>
    public string Setting { get; }
    public string Other { get; }
    public string Why { get; }

    /// <summary>The rule as the README says it.</summary>
    public string Rule => $"`{Setting}` {Relation} `{Other}`{(_margin == 0 ? "" : $" + {_margin}")}: {Why}";

    internal static SettingRule Above(string setting, string other, int margin, string why) => new(setting, other, above: true, margin, why);
    internal static SettingRule Below(string setting, string other, string why) => new(setting, other, above: false, 0, why);
    internal static SettingRule AtLeast(string setting, string other, string why) => new(setting, other, above: true, 0, why, orEqual: true);

    internal string? ProblemIn(CloudServerOptions options)
    {
        var value = Measure(options, Setting);
        var bound = Measure(options, Other) + _margin;
        if (_above ? value > bound || _orEqual && value == bound : value < bound || _orEqual && value == bound) return null;
        var shownBound = $"{Other}{(_margin == 0 ? "" : $" + {_margin}")} ({Show(Other, bound)})";
        return $"is {CloudServerSettings.Find(Setting)!.ValueIn(options)}; it must be {Relation} {shownBound}: {Why}";
    }

    private static long Measure(CloudServerOptions options, string name) => typeof(CloudServerOptions).GetProperty(name)!.GetValue(options) switch
    {
        int n => n,
        TimeSpan t => t.Ticks,
        var other => throw new InvalidOperationException($"{name} ({other}) is neither a number nor a duration"),
    };

    private static string Show(string name, long measure) =>
        typeof(CloudServerOptions).GetProperty(name)!.PropertyType == typeof(TimeSpan)
            ? CloudServerSettings.ShowDuration(TimeSpan.FromTicks(measure))
            : measure.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A setting out of its range, of the wrong form, or not known: the message names it as its source spells it.</summary>
public sealed class InvalidSettingException(string setting, string problem, string shownAs) : InvalidOperationException($"{shownAs} {problem}")
{
    /// <summary>The setting's name (as given, for a name that is no setting).</summary>
    public string Setting { get; } = setting;

    /// <summary>What is wrong with it, after its name: "is 0; it takes 1 to 64".</summary>
    public string Problem { get; } = problem;
}
