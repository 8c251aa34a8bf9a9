using System.Net;
using System.Net.Sockets;

namespace Cloud.Server;

/// <summary>
/// Where a request comes from, as the per-source limits count it: an IPv4 address, or an IPv6 /64 (what one host or
/// one home network is given, so the addresses inside it cost nothing to change). Sources are grouped further into
/// networks, an IPv4 /24 or an IPv6 /48 (what one site or one hosting customer is given), where a limit shares
/// something out among the callers rather than capping each one.
/// </summary>
public static class SourceAddress
{
    public static string Of(HttpContext context) => Of(context.Connection.RemoteIpAddress);

    public static string Of(IPAddress? address) => Prefix(address, ipv4Bits: 32, ipv6Bits: 64);

    /// <summary>The network of <paramref name="address"/>: its IPv4 /24, or its IPv6 /48.</summary>
    public static string NetworkOf(IPAddress? address) => Prefix(address, ipv4Bits: 24, ipv6Bits: 48);

    private static string Prefix(IPAddress? address, int ipv4Bits, int ipv6Bits)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bits = address.AddressFamily == AddressFamily.InterNetworkV6 ? ipv6Bits : ipv4Bits;
        var bytes = address.GetAddressBytes();
        if (bits >= bytes.Length * 8) return address.ToString();
        Array.Clear(bytes, bits / 8, bytes.Length - bits / 8);
        return $"{new IPAddress(bytes)}/{bits}";
    }
}
