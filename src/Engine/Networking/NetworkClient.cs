namespace Engine.Networking;

/// <summary>A connected client as the network manager knows it: its id and its player object.</summary>
public sealed class NetworkClient(ulong clientId)
{
    public ulong ClientId { get; } = clientId;
    public NetworkObject? PlayerObject { get; internal set; }

    public override string ToString() => $"client {ClientId}";
}
