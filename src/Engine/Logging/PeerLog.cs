using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The log lines that another device can cause once for every message it sends: a malformed message, a refused move,
/// a call that failed. Such a line is written as usual until one peer has caused <see cref="Burst"/> of it (counted per
/// line of code that writes it), and after that at most once every <see cref="Interval"/>; what is left out in between
/// is counted and reported once the interval is over, with the latest of those lines. So a peer that sends a flood
/// of bad messages costs the log two lines of each kind every interval, however fast it sends. An ordinary match
/// writes such a line a move at a time; only a long run of moves quicker than one an interval has some counted instead.
/// Time is the world's unscaled time, advanced by its frames.
/// </summary>
public sealed class PeerLog
{
    public const int Burst = 10;
    public const double Interval = 5;

    /// <summary>
    /// The peer of the lines that the lobby service's events cause: what the other members of a lobby send (a name, a
    /// join, bad data) reaches this device through it, as often as they care to send it.
    /// </summary>
    public const ulong LobbyService = ulong.MaxValue;

    private sealed class Site
    {
        public double Allowance = Burst;
        public double Updated;
        public int LeftOut;
        public double LeftOutSince;
        public LogLevel Worst;
        public string Latest = "";
    }

    private readonly Logger _log;
    private readonly Func<double> _now;
    private readonly Dictionary<(ulong Peer, string File, int Line), Site> _sites = new();

    public PeerLog(Logger log, Func<double> now)
    {
        _log = log;
        _now = now;
    }

    /// <summary>The places (a peer and a line of code) it keeps a count for; a quiet one is forgotten at a flush.</summary>
    internal int PlacesHeld => _sites.Count;

    /// <summary>
    /// Writes a line that <paramref name="peer"/> (its client id) caused, unless that peer has used up its lines at this
    /// place (<paramref name="file"/> and <paramref name="line"/> of the code writing it); then the line is counted.
    /// </summary>
    public void Write(ulong peer, LogLevel level, string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var now = _now();
        if (!_sites.TryGetValue((peer, file, line), out var site))
            _sites[(peer, file, line)] = site = new Site { Updated = now };
        site.Allowance = Math.Min(Burst, site.Allowance + (now - site.Updated) / Interval);
        site.Updated = now;
        if (site.LeftOut == 0 && site.Allowance >= 1)
        {
            site.Allowance -= 1;
            _log.Write(level, text);
            return;
        }
        if (site.LeftOut++ == 0)
        {
            site.LeftOutSince = now;
            site.Worst = level;
        }
        else if (level > site.Worst) site.Worst = level;
        site.Latest = text;
    }

    /// <summary>
    /// Reports the lines left out at every place whose interval is over (all of them when <paramref name="all"/>, as at
    /// the end of a run), and forgets the places that have nothing to report and their full allowance back.
    /// </summary>
    public void Flush(bool all = false)
    {
        if (_sites.Count == 0) return;
        var now = _now();
        List<(ulong, string, int)>? forget = null;
        foreach (var (key, site) in _sites)
        {
            if (site.LeftOut > 0 && (all || now - site.LeftOutSince >= Interval))
            {
                _log.Write(site.Worst, string.Create(CultureInfo.InvariantCulture,
                    $"left out {site.LeftOut} more such lines caused by {PeerName(key.Peer)} in {now - site.LeftOutSince:0.#} s; the latest: {site.Latest}"));
                site.LeftOut = 0;
                site.Latest = "";
            }
            if (site.LeftOut == 0 && site.Allowance + (now - site.Updated) / Interval >= Burst) (forget ??= new()).Add(key);
        }
        if (forget is not null)
            foreach (var key in forget) _sites.Remove(key);
    }

    private static string PeerName(ulong peer) => peer switch
    {
        0 => "the host",
        LobbyService => "the lobby service",
        _ => $"client {peer}",
    };
}
