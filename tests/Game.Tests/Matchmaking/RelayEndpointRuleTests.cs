using Cloud;
using Services.Matchmaking;

namespace Game.Tests.Matchmaking;

public sealed class RelayEndpointRuleTests
{
    private static RelayServerEndpoint Endpoint(bool secure, RelayNetwork network, string host) => new("ws", network, true, secure, host, 9000);

    public static TheoryData<RelayServerEndpoint[], string, bool> Lists => new()
    {
        // the first secure endpoint of the transport's network wins, even after an insecure one
        { [Endpoint(false, RelayNetwork.Tcp, "10.0.0.1"), Endpoint(true, RelayNetwork.Tcp, "10.0.0.2"), Endpoint(true, RelayNetwork.Tcp, "10.0.0.3")], "10.0.0.2:9000", true },
        // a secure endpoint of another network does not count; nothing secure falls back to the relay server, not secure
        { [Endpoint(true, RelayNetwork.Udp, "10.0.0.4"), Endpoint(false, RelayNetwork.Tcp, "10.0.0.5")], "192.168.1.9:47800", false },
        { [], "192.168.1.9:47800", false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_relay_endpoint_is_the_first_secure_one_else_the_plain_relay_address(RelayServerEndpoint[] endpoints, string expected, bool secure)
    {
        var endpoint = MatchMakingService.GetEndpointForAllocation(endpoints.ToList(), "192.168.1.9", 47800, out var isSecure);

        Assert.Equal((expected, secure), (endpoint.ToString(), isSecure));
        Assert.Equal(expected.Split(':')[0], MatchMakingService.AddressFromEndpoint(endpoint));
    }
}
