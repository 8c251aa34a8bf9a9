using Cloud;
using Microsoft.Extensions.Primitives;

namespace Cloud.Server;

/// <summary>
/// What a relay socket's upgrade request names (see <see cref="RelayUpgrade"/>): the allocation it binds, the
/// allocation's key, and for a client the host's connection data.
/// </summary>
public sealed record RelayBind(Guid AllocationId, byte[] Key, byte[]? HostConnectionData)
{
    /// <summary>The bind an upgrade request names, or null when it names none in the one form the relay takes.</summary>
    public static RelayBind? Read(IHeaderDictionary headers) =>
        Read(headers[RelayUpgrade.AllocationHeader], headers.Authorization, headers[RelayUpgrade.HostConnectionDataHeader]);

    /// <summary>
    /// Reads the three headers: each at most once, the id and the connection data 16 bytes, the key 64; a header given
    /// twice, or a value of any other form, is no bind (null).
    /// </summary>
    public static RelayBind? Read(StringValues allocation, StringValues authorization, StringValues hostConnectionData)
    {
        if (allocation.Count != 1 || authorization.Count != 1 || hostConnectionData.Count > 1) return null;
        if (RelayUpgrade.Bytes(allocation[0], RelayFrames.IdLength) is not { } id) return null;
        if (RelayUpgrade.KeyOf(authorization[0], RelayFrames.KeyLength) is not { } key) return null;
        byte[]? host = null;
        if (hostConnectionData.Count == 1 && (host = RelayUpgrade.Bytes(hostConnectionData[0], RelayFrames.ConnectionDataLength)) is null) return null;
        return new RelayBind(new Guid(id), key, host);
    }

    /// <summary>The headers, names and values, that name this bind, as the client writes them (the host's connection data only for a client).</summary>
    public List<KeyValuePair<string, string>> Headers() => RelayUpgrade.Headers(AllocationId.ToByteArray(), Key, HostConnectionData);

    /// <summary>Hides the key from logs and debugger views.</summary>
    public override string ToString() => $"RelayBind {{ AllocationId = {AllocationId}, IsHost = {HostConnectionData is null} }}";
}
