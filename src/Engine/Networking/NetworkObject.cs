namespace Engine.Networking;

/// <summary>
/// Makes an object networked: the server gives it an id and an owner, and every device holds a
/// copy with the same id. Its <see cref="NetworkBehaviour"/>s carry the remote calls.
/// </summary>
public sealed class NetworkObject : Component
{
    private readonly List<NetworkBehaviour> _behaviours = new();

    public ulong NetworkObjectId { get; internal set; }
    public ulong OwnerClientId { get; internal set; }
    public bool IsSpawned { get; internal set; }
    public bool IsPlayerObject { get; internal set; }
    public NetworkManager? NetworkManager { get; internal set; }

    /// <summary>Keep the object when its owner disconnects (the server despawns it otherwise).</summary>
    public bool DontDestroyWithOwner { get; set; }

    /// <summary>Destroy the object when its scene unloads; when false it is kept across scene loads.</summary>
    public bool DestroyWithScene { get; set; } = true;

    public bool IsOwner => NetworkManager is { } m && m.IsConnected && OwnerClientId == m.LocalClientId;
    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    public IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours;

    internal void Spawned(NetworkManager manager, ulong id, ulong owner, bool isPlayer)
    {
        NetworkManager = manager;
        NetworkObjectId = id;
        OwnerClientId = owner;
        IsPlayerObject = isPlayer;
        IsSpawned = true;
        if (!DestroyWithScene) World.KeepAcrossScenes(Object);
        _behaviours.Clear();
        _behaviours.AddRange(Object.GetComponents<NetworkBehaviour>());
        foreach (var behaviour in _behaviours) behaviour.PrepareCalls();
        foreach (var behaviour in _behaviours) behaviour.RunSpawnHook();
    }

    internal void Despawned()
    {
        if (!IsSpawned) return;
        IsSpawned = false;
        foreach (var behaviour in _behaviours) behaviour.RunDespawnHook();
    }
}
