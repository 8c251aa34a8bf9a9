/*
 * Checks which addresses are counted together, first by comparing the keys SourceAddress gives for
 * pairs of addresses, then by sending requests from chosen addresses through a RequestLimiter.
 */
using System.Net;
using Cloud.Server;
using Microsoft.AspNetCore.Http;

namespace Cloud.Tests;

/// <summary>The per-source limits count an IPv4 address, or a whole IPv6 /64, as one source; an IPv4 /24 or an IPv6 /48 is one network.</summary>
public sealed class SourceAddressTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("2001:db8:5:6::1", "2001:db8:5:6:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:5:6::1", "2001:db8:5:7::1", false)]
    public void AnIpv4AddressOrAnIpv6SlashSixtyFourIsOneSource(string one, string other, bool same) =>
        Assert.Equal(same, SourceAddress.Of(IPAddress.Parse(one)) == SourceAddress.Of(IPAddress.Parse(other)));

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.250", true)]
    [InlineData("203.0.113.7", "203.0.114.7", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.9", true)]
    [InlineData("2001:db8:5:6::1", "2001:db8:5:ffff:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:5:6::1", "2001:db8:6:6::1", false)]
    public void AnIpv4SlashTwentyFourOrAnIpv6SlashFortyEightIsOneNetwork(string one, string other, bool same) =>
        Assert.Equal(same, SourceAddress.NetworkOf(IPAddress.Parse(one)) == SourceAddress.NetworkOf(IPAddress.Parse(other)));

    /// <summary>
    /// Three sign-ups use up the limit of 3. A fourth from another address in the same /64 gets
    /// 429, while the neighbouring 5:7 /64 still has its own allowance.
    /// </summary>
    [Fact]
    public void SignUpsFromTheAddressesOfOneIpv6SlashSixtyFourShareOneLimit()
    {
        using var limiter = new RequestLimiter(new CloudServerOptions { SignInsPerWindow = 3 });

        for (var i = 1; i <= 3; i++) limiter.CheckSignUp(From($"2001:db8:5:6::{i}"));
        var refused = Assert.Throws<ApiException>(() => limiter.CheckSignUp(From("2001:db8:5:6:abcd::9")));
        limiter.CheckSignUp(From("2001:db8:5:7::1"));

        Assert.Equal((429, Reasons.RateLimited), (refused.Status, refused.Reason));
    }

    /// <summary>
    /// Sets only the remote address, the one part of the request that these checks vary.
    /// </summary>
    private static HttpContext From(string address) => new DefaultHttpContext { Connection = { RemoteIpAddress = IPAddress.Parse(address) } };
}
