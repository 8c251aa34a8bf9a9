/*
 * Pairs an address with a port, both fixed at construction and compared by value, so separately
 * built instances can be equal.
 */
namespace Data.Multiplayer;

/// <summary>An address and port; shown as "address:port".</summary>
public sealed class ServerAddress : IEquatable<ServerAddress>
{
    private readonly string m_IP;
    private readonly int m_Port;

    public ServerAddress(string ip, int port)
    {
        m_IP = ip;
        m_Port = port;
    }

    public string IP => m_IP;
    public int Port => m_Port;

    public override string ToString() => string.Format("{0}:{1}", m_IP, m_Port);

    /// <summary>
    /// The address comparison is ordinal, so texts differing only in case are unequal.
    /// </summary>
    public bool Equals(ServerAddress? other) =>
        other is not null && (ReferenceEquals(this, other) || string.Equals(m_IP, other.m_IP) && m_Port == other.m_Port);

    public override bool Equals(object? obj) => obj is ServerAddress other && Equals(other);

    /// <summary>
    /// Combines the same two fields Equals compares, so equal instances hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(m_IP, m_Port);
}
