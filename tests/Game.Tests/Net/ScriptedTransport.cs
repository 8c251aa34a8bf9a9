using Engine;
using Engine.Networking;

namespace Game.Tests.Net;

/// <summary>
/// A transport that carries nothing and reports what the test tells it to, as the relay transport reports it: the
/// other side gone (a disconnect, with no reason on this device) or this device's own connection broken (a failure).
/// </summary>
internal sealed class ScriptedTransport : Component, INetworkTransport
{
    private readonly Queue<TransportEvent> _events = new();

    /// <summary>This device's own connection breaks down.</summary>
    public void Break() => _events.Enqueue(new TransportEvent(TransportEventKind.Failed, 0, Error: "the relay connection was lost"));

    /// <summary>On a joining device: the host left the relay.</summary>
    public void HostLeaves() => _events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, NetworkManager.ServerClientId));

    public bool StartServer() => true;
    public bool StartClient() => true;
    public void Send(ulong clientId, ReadOnlySpan<byte> payload) { }
    public bool TryPoll(out TransportEvent transportEvent) => _events.TryDequeue(out transportEvent);
    public void DisconnectRemoteClient(ulong clientId) { }
    public void Shutdown() => _events.Clear();

    /// <summary>
    /// A network manager on this transport, made current and started as host or client, with the game's player object
    /// unless told not to; a client gone from the session runs <paramref name="onClientGone"/>, as the matchmaking
    /// service binds the relay disconnect.
    /// </summary>
    public static ScriptedTransport StartNetwork(World world, bool host, Action onClientGone, bool playerObjects = true)
    {
        var o = world.CreateObject("NetworkManager");
        var transport = o.AddComponent<ScriptedTransport>();
        var manager = o.AddComponent<NetworkManager>();
        if (playerObjects) manager.PlayerTemplate = world.Content.LoadTemplate(Templates.PlayerObjectTemplate.Path);
        manager.MakeCurrent();
        manager.OnClientDisconnectCallback += _ => onClientGone();
        if (!(host ? manager.StartHost() : manager.StartClient())) throw new InvalidOperationException("the network did not start");
        return transport;
    }
}
