namespace Cloud;

/// <summary>
/// How a relay socket names the allocation it binds: in its WebSocket upgrade request, so that the relay checks the
/// allocation and its key before any socket exists. The allocation id and, for a client, the host's connection data
/// travel in headers of their own; the key travels in the Authorization header under the scheme "Relay", where proxies
/// and loggers expect a secret and leave it out. Every value is base64 in its one canonical form. Used by the
/// client's relay connection and, as the same source file, by the backend.
/// </summary>
internal static class RelayUpgrade
{
    public const string AllocationHeader = "Relay-Allocation";
    public const string HostConnectionDataHeader = "Relay-Host-Connection-Data";
    public const string KeyScheme = "Relay";

    public static string Authorization(ReadOnlySpan<byte> key) => KeyScheme + " " + Convert.ToBase64String(key);

    /// <summary>The headers, names and values, that name an allocation in an upgrade request (the host's connection data only for a client).</summary>
    public static List<KeyValuePair<string, string>> Headers(byte[] allocationId, byte[] key, byte[]? hostConnectionData)
    {
        List<KeyValuePair<string, string>> headers =
        [
            new(AllocationHeader, Convert.ToBase64String(allocationId)),
            new("Authorization", Authorization(key)),
        ];
        if (hostConnectionData is not null) headers.Add(new(HostConnectionDataHeader, Convert.ToBase64String(hostConnectionData)));
        return headers;
    }

    /// <summary>The key an Authorization header carries under the "Relay" scheme, if it is <paramref name="length"/> bytes.</summary>
    public static byte[]? KeyOf(string? authorization, int length) =>
        authorization is not null && authorization.StartsWith(KeyScheme + " ", StringComparison.Ordinal)
            ? Bytes(authorization[(KeyScheme.Length + 1)..], length)
            : null;

    /// <summary>Exactly <paramref name="length"/> bytes written in canonical base64, else null.</summary>
    public static byte[]? Bytes(string? text, int length)
    {
        if (text is null || text.Length != (length + 2) / 3 * 4) return null;
        var bytes = new byte[length];
        // The decoder passes over white space and takes some other spellings; only the one canonical form is taken.
        if (!Convert.TryFromBase64String(text, bytes, out var written) || written != length) return null;
        return Convert.ToBase64String(bytes) == text ? bytes : null;
    }
}
