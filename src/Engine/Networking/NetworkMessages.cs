namespace Engine.Networking;

/// <summary>
/// The first byte of every networking message. Server to client: approval (the client's id and
/// the current networked scene), spawn, despawn, scene load, client call. Client to server: server call.
/// A call names its object id, the behaviour's index on the object and the call's fixed id; the payload follows.
/// </summary>
internal static class NetworkMessages
{
    public const byte Approved = 1;
    public const byte Spawn = 2;
    public const byte Despawn = 3;
    public const byte LoadScene = 4;
    public const byte ClientCall = 5;
    public const byte ServerCall = 6;
}
