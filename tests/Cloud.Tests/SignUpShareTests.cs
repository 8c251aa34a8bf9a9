using System.Net;
using Cloud.Server;
using Microsoft.AspNetCore.Http;

namespace Cloud.Tests;

/// <summary>
/// Past the ceiling for all sources, sign-ups are shared out among networks (an IPv4 /24, an IPv6 /48), never less
/// than one each: a party with any number of /64s of one /48, or many addresses, cannot leave a fresh player no share.
/// Only ::1 is on loopback, so these speak to the limiter with the addresses a request would carry.
/// </summary>
public sealed class SignUpShareTests
{
    public static TheoryData<string, string> Floods => new()
    {
        // What the flood is, and a fresh address that must still get in.
        { "2,048 /64s of one /48 and 64 IPv4 addresses", "2001:db8:bb::1" },
        { "2,048 /64s of one /48 and 64 IPv4 addresses", "203.0.113.9" },
        { "1,100 IPv4 networks, more than the ceiling", "203.0.113.9" },
        { "1,100 IPv4 networks, more than the ceiling", "2001:db8:bb::1" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void AFreshAddressSignsUpWhateverTheFlood(string flood, string fresh)
    {
        using var limiter = new RequestLimiter(new CloudServerOptions());
        var admitted = 0;
        foreach (var (address, tries) in Flood(flood))
            for (var i = 0; i < tries; i++)
                if (TrySignUp(limiter, address)) admitted++;

        Assert.True(admitted >= 1000, $"the flood got {admitted} sign-ups, fewer than the ceiling");
        Assert.True(TrySignUp(limiter, fresh), $"{fresh} was refused after {flood}");
    }

    [Fact]
    public void AFreshSlashSixtyFourOfTheFloodingSlashFortyEightWaitsWithTheRest()
    {
        using var limiter = new RequestLimiter(new CloudServerOptions());
        foreach (var (address, tries) in Flood("2,048 /64s of one /48 and 64 IPv4 addresses"))
            for (var i = 0; i < tries; i++) TrySignUp(limiter, address);

        Assert.False(TrySignUp(limiter, "2001:db8:aa:ffff::1"));
        Assert.True(TrySignUp(limiter, "2001:db8:ab::1"));
    }

    private static IEnumerable<(string Address, int Tries)> Flood(string flood) => flood.StartsWith("2,048")
        ? Enumerable.Range(0, 2048).Select(i => ($"2001:db8:aa:{i:x}::1", 3))
            .Concat(Enumerable.Range(0, 64).Select(i => ($"198.51.100.{i}", 60)))
        : Enumerable.Range(0, 1100).Select(i => ($"10.{i / 256}.{i % 256}.1", 2));

    private static bool TrySignUp(RequestLimiter limiter, string address)
    {
        try
        {
            limiter.CheckSignUp(new DefaultHttpContext { Connection = { RemoteIpAddress = IPAddress.Parse(address) } });
            return true;
        }
        catch (ApiException e) when (e.Status == 429)
        {
            return false;
        }
    }
}
