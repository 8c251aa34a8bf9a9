using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// A test that needs this machine's address on a network, as another machine would reach it: reported skipped, with
/// the reason, on a machine that has none besides loopback.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkAddressFactAttribute : FactAttribute
{
    public const string NoAddress = "this machine has no network address besides loopback";

    public NetworkAddressFactAttribute()
    {
        if (Find() is null) Skip = NoAddress;
    }

    /// <summary>This machine's first IPv4 address that is not loopback, as another machine would reach it.</summary>
    public static IPAddress Address() => Find() ?? throw new InvalidOperationException(NoAddress);

    private static IPAddress? Find() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .FirstOrDefault(ip => ip.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip));
}
