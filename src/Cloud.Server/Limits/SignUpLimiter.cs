using System.Net;

namespace Cloud.Server;

/// <summary>
/// Sign-ups of new guests in fixed windows of <see cref="CloudServerOptions.RequestWindow"/> on the options' clock:
/// each source up to <see cref="CloudServerOptions.SignInsPerWindow"/>, and all sources together up to the ceiling
/// <see cref="CloudServerOptions.SignInsPerWindowInAll"/>, which keeps a flood from many addresses from filling the
/// player table. Once the ceiling is reached, a source is still let in while its network (an IPv4 /24, an IPv6 /48;
/// see <see cref="SourceAddress"/>) has had less than its fair share, the ceiling divided by the number of networks
/// signed up in this window, and never less than one: the few busy networks that reached the ceiling are over their
/// share and wait, a fresh one is under it and gets in. Counting networks rather than sources keeps a party with many
/// addresses of one network (the 65,536 /64s of an IPv6 /48, the addresses of one IPv4 block) at one share, however
/// many of them it uses.
/// </summary>
/// <remarks>
/// What the shares add beyond the ceiling is bounded: each network that comes later gets a smaller share, so a window
/// holds at most about (1 + ln N) times the ceiling, plus one for each, for N networks, and that only when they take
/// their turns one after another; thirty busy networks and a few fresh ones stay under twice the ceiling. A count is
/// kept for each source and each network let in this window.
/// </remarks>
public sealed class SignUpLimiter(CloudServerOptions options)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _bySource = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _byNetwork = new(StringComparer.Ordinal);
    private DateTimeOffset _windowEnds = DateTimeOffset.MinValue;
    private int _total;

    /// <summary>Counts one sign-up from <paramref name="address"/> and answers true, or answers false and counts nothing.</summary>
    public bool TryAdmit(IPAddress? address)
    {
        var source = SourceAddress.Of(address);
        var network = SourceAddress.NetworkOf(address);
        var perSource = Math.Max(1, options.SignInsPerWindow);
        var ceiling = Math.Max(1, options.SignInsPerWindowInAll);
        lock (_lock)
        {
            var now = options.Clock.GetUtcNow();
            if (now >= _windowEnds)
            {
                _bySource.Clear();
                _byNetwork.Clear();
                _total = 0;
                _windowEnds = now + options.RequestWindow;
            }
            var bySource = _bySource.GetValueOrDefault(source);
            if (bySource >= perSource) return false;
            var byNetwork = _byNetwork.GetValueOrDefault(network);
            if (_total >= ceiling)
            {
                var networks = _byNetwork.Count + (byNetwork == 0 ? 1 : 0);
                if (byNetwork >= Math.Max(1, ceiling / networks)) return false;
            }
            _bySource[source] = bySource + 1;
            _byNetwork[network] = byNetwork + 1;
            _total++;
            return true;
        }
    }
}
