namespace Engine.Networking;

public enum RemoteCallKind
{
    /// <summary>A client asks the server to run the body.</summary>
    Server,
    /// <summary>The server asks every client (the host's own included) to run the body.</summary>
    Client,
}

/// <summary>Who sent a remote call: the connection's client id, never anything in the payload.</summary>
public readonly record struct RemoteCallContext(ulong SenderClientId);

/// <summary>One registered remote call of a networked behaviour.</summary>
public sealed record RemoteCall(uint Id, string Name, RemoteCallKind Kind, bool RequireOwnership, Action<NetworkReader, RemoteCallContext> Body);

/// <summary>The remote calls of one networked behaviour, by their fixed ids.</summary>
public sealed class RemoteCallRegistry
{
    private readonly Dictionary<uint, RemoteCall> _calls = new();

    public IReadOnlyCollection<RemoteCall> Calls => _calls.Values;

    /// <summary>A call a client sends to the server; by default only the object's owner may.</summary>
    public void Server(uint id, string name, Action<NetworkReader, RemoteCallContext> body, bool requireOwnership = true) =>
        Add(new RemoteCall(id, name, RemoteCallKind.Server, requireOwnership, body));

    /// <summary>A call the server sends to every client.</summary>
    public void Client(uint id, string name, Action<NetworkReader, RemoteCallContext> body) =>
        Add(new RemoteCall(id, name, RemoteCallKind.Client, false, body));

    public RemoteCall? Find(uint id) => _calls.GetValueOrDefault(id);

    private void Add(RemoteCall call)
    {
        if (!_calls.TryAdd(call.Id, call))
            throw new InvalidOperationException($"remote call id {call.Id} is registered twice ({_calls[call.Id].Name} and {call.Name})");
    }
}
