/*
 * Checks how the matchmaking service picks the relay address to connect to, using direct calls
 * with no backend or device. GetEndpointForAllocation takes the offered endpoints plus a fallback
 * host and port, and reports through isSecure whether a secure endpoint was chosen.
 * AddressFromEndpoint and PortOf then take the result apart.
 */
using Cloud;
using Services.Matchmaking;

namespace Game.Tests.Matchmaking;

public sealed class RelayEndpointRuleTests
{
    /// <summary>
    /// Port 9000 is fixed here and differs from the fallback's 47800, so the port in a result shows
    /// which source it came from.
    /// </summary>
    private static RelayServerEndpoint Endpoint(bool secure, RelayNetwork network, string host) => new("ws", network, true, secure, host, 9000);

    public static TheoryData<RelayServerEndpoint[], string, bool> Lists => new()
    {
        // the first secure endpoint of the transport's network wins, even after an insecure one
        { [Endpoint(false, RelayNetwork.Tcp, "10.0.0.1"), Endpoint(true, RelayNetwork.Tcp, "10.0.0.2"), Endpoint(true, RelayNetwork.Tcp, "10.0.0.3")], "10.0.0.2:9000", true },
        // a secure endpoint of another network does not count; nothing secure falls back to the relay server, not secure
        { [Endpoint(true, RelayNetwork.Udp, "10.0.0.4"), Endpoint(false, RelayNetwork.Tcp, "10.0.0.5")], "192.168.1.9:47800", false },
        { [], "192.168.1.9:47800", false },
    };

    /// <summary>
    /// The empty list forces the fallback. Brackets around an IPv6 address are dropped, and a host
    /// name comes back as given.
    /// </summary>
    [Theory]
    [InlineData("::1", 47800, "::1")]
    [InlineData("[2001:db8::7]", 5000, "2001:db8::7")]
    [InlineData("game-box.example", 47800, "game-box.example")]
    [InlineData("localhost", 1, "localhost")]
    public void The_relay_may_be_an_ipv6_address_or_a_host_name(string host, int port, string address)
    {
        var endpoint = MatchMakingService.GetEndpointForAllocation([], host, port, out var isSecure);

        Assert.Equal((address, port, false), (MatchMakingService.AddressFromEndpoint(endpoint), MatchMakingService.PortOf(endpoint), isSecure));
    }

    /// <summary>
    /// Ports run from 1 to 65535, so 0 and 70000 fall just outside and well outside the range.
    /// </summary>
    [Theory]
    [InlineData("not a host", 47800)]
    [InlineData("", 47800)]
    [InlineData("10.0.0.1", 0)]
    [InlineData("10.0.0.1", 70000)]
    public void An_address_that_names_no_relay_is_refused_with_a_format_error(string host, int port) =>
        Assert.Throws<FormatException>(() => MatchMakingService.GetEndpointForAllocation([], host, port, out _));

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_relay_endpoint_is_the_first_secure_one_else_the_plain_relay_address(RelayServerEndpoint[] endpoints, string expected, bool secure)
    {
        var endpoint = MatchMakingService.GetEndpointForAllocation(endpoints.ToList(), "192.168.1.9", 47800, out var isSecure);

        Assert.Equal((expected, secure), (endpoint.ToString(), isSecure));
        // Cutting at the first colon works because the expected texts are IPv4 addresses; an IPv6
        // row would need another way.
        Assert.Equal(expected.Split(':')[0], MatchMakingService.AddressFromEndpoint(endpoint));
    }
}
