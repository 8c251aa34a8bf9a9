namespace Engine.Networking;

/// <summary>
/// A component of a networked object that sends and receives remote calls. Register the calls
/// by their fixed ids in <see cref="RegisterRemoteCalls"/>; send them with <see cref="SendServerCall"/>
/// and <see cref="SendClientCall"/>. A call never runs its body on the sending side: the body runs
/// where the message is handled (for a host talking to itself, at the next network step).
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private RemoteCallRegistry? _calls;

    public NetworkObject? NetworkObject => Object.GetComponent<NetworkObject>();
    public NetworkManager? NetworkManager => NetworkObject?.NetworkManager;
    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;
    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? 0;
    public bool IsOwner => NetworkObject?.IsOwner ?? false;
    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer ?? false;
    public bool IsSpawned => NetworkObject?.IsSpawned ?? false;
    public bool IsServer => NetworkManager?.IsServer ?? false;
    public bool IsClient => NetworkManager?.IsClient ?? false;
    public bool IsHost => NetworkManager?.IsHost ?? false;

    /// <summary>The type name the networking reports for this behaviour.</summary>
    public virtual string NetworkTypeName => GetType().Name;

    /// <summary>Registers this behaviour's remote calls; runs once, before the first spawn.</summary>
    protected virtual void RegisterRemoteCalls(RemoteCallRegistry calls) { }

    /// <summary>Sets up networked variables (none by default); runs once, before the first spawn.</summary>
    protected virtual void InitializeNetworkVariables() { }

    /// <summary>Runs on every device when the object has been spawned there.</summary>
    public virtual void OnNetworkSpawn() { }

    /// <summary>Runs on every device when the object is despawned or the session ends.</summary>
    public virtual void OnNetworkDespawn() { }

    /// <summary>
    /// Sends a server call. Nothing is sent when the manager is not listening, when this device
    /// is not a client, or, for a call that requires ownership, when this device does not own the object
    /// (that case logs the ownership error at the Developer and Normal log levels).
    /// </summary>
    protected void SendServerCall(uint id, Action<NetworkWriter>? writePayload = null)
    {
        var manager = NetworkManager;
        if (manager is null || !manager.IsListening || !manager.IsClient) return;
        var call = Calls.Find(id) ?? throw new InvalidOperationException($"{GetType().Name} has no remote call {id}");
        if (call.Kind != RemoteCallKind.Server) throw new InvalidOperationException($"{call.Name} is not a server call");
        if (call.RequireOwnership && OwnerClientId != manager.LocalClientId)
        {
            manager.LogOwnershipError();
            return;
        }
        manager.SendRemoteCall(this, call, writePayload);
    }

    /// <summary>Sends a client call to every client; only the server or host sends them.</summary>
    protected void SendClientCall(uint id, Action<NetworkWriter>? writePayload = null)
    {
        var manager = NetworkManager;
        if (manager is null || !manager.IsListening || !manager.IsServer) return;
        var call = Calls.Find(id) ?? throw new InvalidOperationException($"{GetType().Name} has no remote call {id}");
        if (call.Kind != RemoteCallKind.Client) throw new InvalidOperationException($"{call.Name} is not a client call");
        manager.SendRemoteCall(this, call, writePayload);
    }

    internal RemoteCallRegistry Calls
    {
        get
        {
            PrepareCalls();
            return _calls!;
        }
    }

    internal void PrepareCalls()
    {
        if (_calls is not null) return;
        _calls = new RemoteCallRegistry();
        InitializeNetworkVariables();
        RegisterRemoteCalls(_calls);
    }

    internal void RunSpawnHook()
    {
        try { OnNetworkSpawn(); }
        catch (Exception e) { World.Logger.Write(LogLevel.Error, $"spawn of {GetType().Name} on \"{Name}\" failed: {e}"); }
    }

    internal void RunDespawnHook()
    {
        try { OnNetworkDespawn(); }
        catch (Exception e) { World.Logger.Write(LogLevel.Error, $"despawn of {GetType().Name} on \"{Name}\" failed: {e}"); }
    }
}
