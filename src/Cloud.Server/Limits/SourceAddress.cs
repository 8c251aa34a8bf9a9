using System.Net;
using System.Net.Sockets;

namespace Cloud.Server;

/// <summary>
/// Where a request comes from, as the per-source limits count it: an IPv4 address, or an IPv6 /64 (what one host or
/// one home network is given, so the addresses inside it cost nothing to change).
/// </summary>
public static class SourceAddress
{
    public static string Of(HttpContext context) => Of(context.Connection.RemoteIpAddress);

    public static string Of(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
