using System.Runtime.CompilerServices;

namespace Engine.Networking;

/// <summary>
/// The device's network role and session: start a host, a client or a server, shut down. The
/// transport is the first <see cref="INetworkTransport"/> component on this object unless one is set.
/// Every client gets one player object (from <see cref="PlayerTemplate"/>) owned by it, spawned on
/// every device. Callbacks run on the world's thread, in the network step of the frame.
/// </summary>
public sealed class NetworkManager : Component
{
    /// <summary>The client id of the server (and of a host's own local client).</summary>
    public const ulong ServerClientId = 0;

    /// <summary>
    /// Weak keys let a world be collected together with its entry, so worlds need not be removed
    /// from this table by hand.
    /// </summary>
    private static readonly ConditionalWeakTable<World, NetworkManager> CurrentByWorld = new();
    private const string OwnershipError = "Only the owner can invoke a ServerRpc that requires ownership!";

    private readonly Dictionary<ulong, NetworkClient> _clients = new();
    /// <summary>
    /// Kept beside the dictionary because broadcasts and ConnectedClients need a fixed order. An id
    /// here must also be in _clients, since ConnectedClients indexes it directly.
    /// </summary>
    private readonly List<ulong> _clientOrder = new();
    private readonly Dictionary<ulong, NetworkObject> _spawned = new();
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Server messages not yet handled on a pure client; they stay here while _waitingForScene is
    /// set.
    /// </summary>
    private readonly Queue<byte[]> _clientBacklog = new();
    /// <summary>
    /// A host's calls to itself wait in these two queues, so their bodies run in Step and not
    /// inside the send.
    /// </summary>
    private readonly Queue<(byte[] Message, ulong Sender)> _localToServer = new();
    private readonly Queue<byte[]> _localToClient = new();
    private INetworkTransport? _transport;
    /// <summary>
    /// Incremented before use, so the first object gets id 1. Shutdown does not reset it, so a
    /// later session of this manager does not reuse an id.
    /// </summary>
    private ulong _nextObjectId;
    private string? _waitingForScene;

    public NetworkManager() => SceneManager = new NetworkSceneManager(this);

    public INetworkTransport? Transport
    {
        // The component lookup is repeated on each read and not stored, so a transport added to
        // the object later is still found.
        get => _transport ?? Object.Components.OfType<INetworkTransport>().FirstOrDefault();
        set => _transport = value;
    }

    public NetworkLogLevel LogLevel { get; set; } = NetworkLogLevel.Normal;

    /// <summary>The template of every client's player object; without one, a bare object named "Player" is made.</summary>
    public Template? PlayerTemplate { get; set; }

    public NetworkSceneManager SceneManager { get; }

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;

    /// <summary>A session runs: started and not shut down.</summary>
    public bool IsListening { get; private set; }

    /// <summary>This device's client has been approved by the server (a host's at once).</summary>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// Why the session was ended other than by a local shutdown, read in <see cref="OnClientDisconnectCallback"/>:
    /// empty when the other side ended it (on a client, the server left or dropped it; on a server, one client
    /// left), else what broke on this device's side: the transport's failure, for instance its connection lost.
    /// A callback with <see cref="LocalClientId"/> and a reason is this device's own loss. Cleared by each start.
    /// </summary>
    public string DisconnectReason { get; private set; } = "";

    public ulong LocalClientId { get; private set; }

    /// <summary>This device's own client, once connected; null otherwise.</summary>
    public NetworkClient? LocalClient => IsClient && IsConnected ? _clients.GetValueOrDefault(LocalClientId) : null;

    /// <summary>The connected clients in connection order (on the server; a client knows itself only).</summary>
    public IReadOnlyList<NetworkClient> ConnectedClients => _clientOrder.Select(id => _clients[id]).ToList();

    public IReadOnlyList<ulong> ConnectedClientIds => _clientOrder.ToList();

    public IReadOnlyCollection<NetworkObject> SpawnedObjects => _spawned.Values;

    public event Action? OnServerStarted;
    public event Action<ulong>? OnClientConnectedCallback;
    public event Action<ulong>? OnClientDisconnectCallback;

    /// <summary>The network manager the world's code uses; the first one woken unless another is made current.</summary>
    public static NetworkManager? CurrentFor(World world) =>
        CurrentByWorld.TryGetValue(world, out var manager) && !manager.IsDestroyed ? manager : null;

    /// <summary>
    /// Replaces whichever manager was current for this world.
    /// </summary>
    public void MakeCurrent() => CurrentByWorld.AddOrUpdate(World, this);

    /// <summary>Makes a template spawnable by name on every device (the player template always is).</summary>
    public void RegisterTemplate(Template template) => _templates[template.Name] = template;

    public NetworkObject? FindSpawned(ulong networkObjectId) => _spawned.GetValueOrDefault(networkObjectId);

    protected override void Wake()
    {
        // A later manager does not displace a living one; it takes over here only if the current
        // one is missing or destroyed.
        if (CurrentFor(World) is null) MakeCurrent();
        // Destroying this object would end the session through OnDestroy, so a root object is kept
        // when scenes change. A manager under a parent is not marked.
        if (Object.Transform.Parent is null) World.KeepAcrossScenes(Object);
        World.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // The world's scene service can outlive this component, and its event would otherwise go
        // on calling a destroyed manager.
        World.Scenes.Loaded -= OnSceneLoaded;
        Shutdown();
    }

    public bool StartHost() => Start(server: true, client: true);
    public bool StartServer() => Start(server: true, client: false);
    public bool StartClient() => Start(server: false, client: true);

    /// <summary>Ends the session: queued messages are still sent, spawned objects are destroyed, no callback runs. A no-op when idle.</summary>
    public void Shutdown()
    {
        if (!IsListening && !IsServer && !IsClient) return;
        Transport?.Shutdown();
        // The loop walks a copy because code run by Despawned may change the table.
        foreach (var spawned in _spawned.Values.ToList())
        {
            spawned.Despawned();
            World.Destroy(spawned.Object);
        }
        _spawned.Clear();
        _clients.Clear();
        _clientOrder.Clear();
        _clientBacklog.Clear();
        _localToServer.Clear();
        _localToClient.Clear();
        _waitingForScene = null;
        SceneManager.CurrentScene = null;
        // The role flags fall only after the objects are despawned, so code run by Despawned can
        // still ask which role this device had. DisconnectReason is left alone and stays readable
        // until the next successful start.
        IsServer = IsClient = IsListening = IsConnected = false;
        LocalClientId = 0;
    }

    protected override void Update() => Step();

    /// <summary>Handles what arrived since the last step: transport events, then this device's own calls to itself.</summary>
    public void Step()
    {
        var transport = Transport;
        // IsListening is tested again before each event because a handler or callback may call
        // Shutdown halfway through.
        while (IsListening && transport is not null && transport.TryPoll(out var e))
        {
            if (IsServer) OnServerEvent(e);
            else OnClientEvent(e);
        }
        while (IsListening && _localToServer.TryDequeue(out var local)) HandleAtServer(local.Message, local.Sender);
        while (IsListening && _localToClient.TryDequeue(out var message)) HandleAtClient(message, fromHostItself: true);
        // A scene load may have finished since the last step with no new message arriving, so held
        // messages are tried here as well.
        DrainClientBacklog();
    }

    // ---------------------------------------------------------------- starting

    private bool Start(bool server, bool client)
    {
        if (IsListening)
        {
            Log(NetworkLogLevel.Error, "the network manager is already running; shut it down first");
            return false;
        }
        var transport = Transport;
        if (transport is null)
        {
            Log(NetworkLogLevel.Error, "the network manager has no transport");
            return false;
        }
        // The transport starts before the flags are set, so a failed start leaves the manager idle
        // and free to try again.
        if (!(server ? transport.StartServer() : transport.StartClient()))
        {
            Log(NetworkLogLevel.Error, "the transport could not start");
            return false;
        }
        IsServer = server;
        IsClient = client;
        IsListening = true;
        DisconnectReason = "";
        // A pure client is only connecting at this point: IsConnected, its id and the connected
        // callback wait for the server's Approved message.
        if (!server) return true;

        // A host is approved at once. Its LocalClientId is still 0, which equals ServerClientId.
        IsConnected = client;
        OnServerStarted?.Invoke();
        if (client)
        {
            // The host's player is spawned before the callback runs, so a handler finds it on the
            // client entry.
            AddClient(ServerClientId);
            OnClientConnectedCallback?.Invoke(ServerClientId);
        }
        return true;
    }

    // ---------------------------------------------------------------- server side

    private void OnServerEvent(TransportEvent e)
    {
        switch (e.Kind)
        {
            // Id 0 belongs to the host's own client and a known id is already connected, so both
            // are ignored. An event that matches no case is dropped.
            case TransportEventKind.Connected when e.ClientId != ServerClientId && !_clients.ContainsKey(e.ClientId):
                // Approved has to go first: the client learns its own id from it, which it needs
                // to recognise its player, and the scene to load before the spawns that follow.
                Transport!.Send(e.ClientId, new NetworkWriter().WriteByte(NetworkMessages.Approved).WriteVarUInt64(e.ClientId)
                    .WriteString(SceneManager.CurrentScene).ToArray());
                // The newcomer gets the existing objects before it is added. Its own player comes
                // from AddClient, so that object is not sent twice.
                foreach (var spawned in _spawned.Values.OrderBy(s => s.NetworkObjectId))
                    Transport.Send(e.ClientId, SpawnMessage(spawned));
                AddClient(e.ClientId);
                OnClientConnectedCallback?.Invoke(e.ClientId);
                break;
            // The client leaves both collections before its player is despawned, so the despawn
            // message is not sent to a connection that is gone. The callback comes last, when
            // ConnectedClients no longer lists it.
            case TransportEventKind.Disconnected when _clients.Remove(e.ClientId, out var client):
                _clientOrder.Remove(e.ClientId);
                if (client.PlayerObject is { } player && !player.DontDestroyWithOwner) DespawnEverywhere(player);
                OnClientDisconnectCallback?.Invoke(e.ClientId);
                break;
            // Data counts only from a client whose Connected event was handled and that has not
            // left since.
            case TransportEventKind.Data when e.Payload is not null && _clients.ContainsKey(e.ClientId):
                HandleAtServer(e.Payload, e.ClientId);
                break;
            case TransportEventKind.Failed:
                Log(NetworkLogLevel.Error, "the transport failed: " + e.Error);
                // Set before the callback so that a handler can read it; Shutdown leaves it in
                // place.
                DisconnectReason = FailureText(e);
                // A host's own client goes with its transport: the game hears of it like a client of its connection.
                if (IsClient) OnClientDisconnectCallback?.Invoke(LocalClientId);
                Shutdown();
                break;
        }
    }

    /// <summary>
    /// Gives a failure without a text a standard one, because an empty DisconnectReason means the
    /// other side ended the session.
    /// </summary>
    private static string FailureText(TransportEvent e) => string.IsNullOrEmpty(e.Error) ? "the transport failed" : e.Error;

    private void AddClient(ulong clientId)
    {
        var client = new NetworkClient(clientId);
        _clients[clientId] = client;
        _clientOrder.Add(clientId);
        // The client is registered before its player spawns, but PlayerObject is set only when the
        // spawn returns, so code run by Spawned still reads null there.
        client.PlayerObject = SpawnEverywhere(PlayerTemplate, clientId, isPlayer: true);
    }

    private NetworkObject SpawnEverywhere(Template? template, ulong owner, bool isPlayer)
    {
        var spawned = Instantiate(template);
        var id = ++_nextObjectId;
        // Entered in the table before Spawned runs, so code called from there can already find the
        // object by its id.
        _spawned[id] = spawned;
        spawned.Spawned(this, id, owner, isPlayer);
        // Built after Spawned because the message reads the id, owner and player flag back from
        // the object.
        var message = SpawnMessage(spawned);
        foreach (var clientId in _clientOrder)
            if (clientId != ServerClientId && clientId != owner) Transport!.Send(clientId, message);
        // The owner is told last. With clients 1 and 2 connected and 3 joining, the message goes
        // to 1, 2 and then 3. A host as owner already has the object and is sent nothing.
        if (owner != ServerClientId) Transport!.Send(owner, message);
        return spawned;
    }

    private void DespawnEverywhere(NetworkObject spawned)
    {
        _spawned.Remove(spawned.NetworkObjectId);
        // The message is built while the object still has its id, before Despawned runs.
        var message = new NetworkWriter().WriteByte(NetworkMessages.Despawn).WriteVarUInt64(spawned.NetworkObjectId).ToArray();
        foreach (var clientId in _clientOrder)
            if (clientId != ServerClientId) Transport!.Send(clientId, message);
        spawned.Despawned();
        World.Destroy(spawned.Object);
    }

    /// <summary>
    /// The template name is the object's name without the seven characters of "(Clone)":
    /// "Crate(Clone)" sends "Crate". A name without that ending sends an empty string. SpawnHere
    /// reads the fields in this same order.
    /// </summary>
    private byte[] SpawnMessage(NetworkObject spawned) =>
        new NetworkWriter().WriteByte(NetworkMessages.Spawn).WriteVarUInt64(spawned.NetworkObjectId).WriteVarUInt64(spawned.OwnerClientId)
            .WriteBool(spawned.IsPlayerObject).WriteString(spawned.Object.Name.EndsWith("(Clone)") ? spawned.Object.Name[..^7] : "").ToArray();

    private void HandleAtServer(byte[] message, ulong sender)
    {
        try
        {
            var reader = new NetworkReader(message);
            if (reader.ReadByte() != NetworkMessages.ServerCall) return; // clients send calls only
            var (behaviour, call) = ReadCallTarget(reader, RemoteCallKind.Server, sender);
            if (behaviour is null || call is null) return;
            if (call.RequireOwnership && sender != behaviour.OwnerClientId)
            {
                if (LogLevel <= NetworkLogLevel.Normal) World.PeerLog.Write(sender, Engine.LogLevel.Error, OwnershipError);
                return;
            }
            Run(call, reader, sender);
        }
        catch (FormatException e)
        {
            LogFromPeer(sender, NetworkLogLevel.Normal, $"dropped a malformed message from client {sender}: {e.Message}");
        }
    }

    internal bool LoadNetworkScene(string sceneName)
    {
        if (!IsListening || !IsServer)
        {
            Log(NetworkLogLevel.Error, "only the server loads a networked scene");
            return false;
        }
        World.Scenes.Load(sceneName);
        // Remembered so that a client joining later gets the scene name in its Approved message.
        SceneManager.CurrentScene = sceneName;
        var message = new NetworkWriter().WriteByte(NetworkMessages.LoadScene).WriteString(sceneName).ToArray();
        foreach (var clientId in _clientOrder)
            if (clientId != ServerClientId) Transport!.Send(clientId, message);
        return true;
    }

    // ---------------------------------------------------------------- client side

    private void OnClientEvent(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Data when e.Payload is not null:
                // Each message goes through the backlog, even when nothing is held, so a new one
                // cannot overtake those waiting for a scene.
                _clientBacklog.Enqueue(e.Payload);
                DrainClientBacklog();
                break;
            case TransportEventKind.Disconnected:
            case TransportEventKind.Failed:
                if (e.Kind == TransportEventKind.Failed) Log(NetworkLogLevel.Error, "the transport failed: " + e.Error);
                DisconnectReason = e.Kind == TransportEventKind.Failed ? FailureText(e) : "";
                var id = LocalClientId;
                // The callback runs before Shutdown, while the session's state can still be read.
                // If the connection ends before approval, the id passed is 0.
                OnClientDisconnectCallback?.Invoke(id);
                Shutdown();
                break;
        }
    }

    private void DrainClientBacklog()
    {
        // The wait is tested before each message, because the message just handled may have
        // started a load. With LoadScene and then a Spawn queued, the Spawn stays until
        // OnSceneLoaded clears the wait, so the object is not created in the scene being left.
        while (IsListening && !IsServer && _waitingForScene is null && _clientBacklog.TryDequeue(out var message))
            HandleAtClient(message, fromHostItself: false);
    }

    private void HandleAtClient(byte[] message, bool fromHostItself)
    {
        try
        {
            var reader = new NetworkReader(message);
            switch (reader.ReadByte())
            {
                case NetworkMessages.Approved when !fromHostItself:
                    LocalClientId = reader.ReadVarUInt64();
                    var scene = reader.ReadString();
                    IsConnected = true;
                    _clients[LocalClientId] = new NetworkClient(LocalClientId);
                    if (scene.Length > 0) ApplySceneLoad(scene);
                    OnClientConnectedCallback?.Invoke(LocalClientId);
                    break;
                case NetworkMessages.Spawn when !fromHostItself:
                    SpawnHere(reader);
                    break;
                case NetworkMessages.Despawn when !fromHostItself:
                    if (_spawned.Remove(reader.ReadVarUInt64(), out var gone))
                    {
                        gone.Despawned();
                        World.Destroy(gone.Object);
                    }
                    break;
                case NetworkMessages.LoadScene when !fromHostItself:
                    ApplySceneLoad(reader.ReadString());
                    break;
                case NetworkMessages.ClientCall:
                    var (_, call) = ReadCallTarget(reader, RemoteCallKind.Client, ServerClientId);
                    if (call is not null) Run(call, reader, ServerClientId);
                    break;
            }
        }
        catch (FormatException e)
        {
            LogFromPeer(ServerClientId, NetworkLogLevel.Normal, "dropped a malformed message from the server: " + e.Message);
        }
    }

    private void SpawnHere(NetworkReader reader)
    {
        var id = reader.ReadVarUInt64();
        var owner = reader.ReadVarUInt64();
        var isPlayer = reader.ReadBool();
        var templateName = reader.ReadString();
        // A repeated id keeps the object already there; creating another would leave the first in
        // the world with no entry in the table.
        if (_spawned.ContainsKey(id)) return;
        // A player is built from this device's own PlayerTemplate and the name sent is not used.
        // Other objects need a template registered here under that name.
        var template = isPlayer ? PlayerTemplate : _templates.GetValueOrDefault(templateName);
        var spawned = Instantiate(template);
        _spawned[id] = spawned;
        spawned.Spawned(this, id, owner, isPlayer);
        // Only this device's own player is linked to a client entry; other players are reachable
        // through the spawned table.
        if (isPlayer && owner == LocalClientId && _clients.TryGetValue(owner, out var local)) local.PlayerObject = spawned;
    }

    private void ApplySceneLoad(string scene)
    {
        SceneManager.CurrentScene = scene;
        if (!World.Scenes.IsRegistered(scene))
        {
            LogFromPeer(ServerClientId, NetworkLogLevel.Error, $"the server loaded scene \"{scene}\", which this device does not know");
            return;
        }
        _waitingForScene = scene;
        World.Scenes.Load(scene);
    }

    private void OnSceneLoaded(string scene)
    {
        // Only the awaited scene releases the backlog; the held messages are then handled by the
        // next Step.
        if (scene == _waitingForScene) _waitingForScene = null;
        // Objects destroyed along with the old scene are still in the table. They are dropped here
        // and told of the despawn, with no message sent. The copy is needed because the loop
        // removes entries.
        foreach (var (id, spawned) in _spawned.Where(s => s.Value.IsDestroyed).ToList())
        {
            _spawned.Remove(id);
            spawned.Despawned();
        }
    }

    // ---------------------------------------------------------------- calls

    internal void SendRemoteCall(NetworkBehaviour behaviour, RemoteCall call, Action<NetworkWriter>? writePayload)
    {
        // Not null here: the senders in NetworkBehaviour reach this manager through that same
        // NetworkObject.
        var networkObject = behaviour.NetworkObject!;
        // The header is kind, object id, behaviour index and call id, and ReadCallTarget reads it
        // in that order. The index stands for the behaviour, so an object's behaviours must be in
        // the same order on every device.
        var writer = new NetworkWriter()
            .WriteByte(call.Kind == RemoteCallKind.Server ? NetworkMessages.ServerCall : NetworkMessages.ClientCall)
            .WriteVarUInt64(networkObject.NetworkObjectId)
            .WriteVarUInt64((ulong)networkObject.Behaviours.ToList().IndexOf(behaviour))
            .WriteUInt32(call.Id);
        // The payload comes after the header, so the receiving body starts reading exactly where
        // ReadCallTarget stopped.
        writePayload?.Invoke(writer);
        var message = writer.ToArray();
        if (call.Kind == RemoteCallKind.Server)
        {
            // On a host LocalClientId is 0, so its own call passes the ownership check only for
            // objects owned by client 0.
            if (IsServer) _localToServer.Enqueue((message, LocalClientId));
            else Transport!.Send(ServerClientId, message);
            return;
        }
        foreach (var clientId in _clientOrder)
            if (clientId != ServerClientId) Transport!.Send(clientId, message);
        // The host is skipped in the loop above and gets its copy here, to be run in Step.
        if (IsHost) _localToClient.Enqueue(message);
    }

    private (NetworkBehaviour? Behaviour, RemoteCall? Call) ReadCallTarget(NetworkReader reader, RemoteCallKind kind, ulong sender)
    {
        var objectId = reader.ReadVarUInt64();
        var index = reader.ReadVarUInt64();
        var callId = reader.ReadUInt32();
        if (!_spawned.TryGetValue(objectId, out var target) || index >= (ulong)target.Behaviours.Count)
        {
            LogFromPeer(sender, NetworkLogLevel.Developer, $"dropped call {callId} for object {objectId}, which is not spawned here");
            return (null, null);
        }
        var behaviour = target.Behaviours[(int)index];
        var call = behaviour.Calls.Find(callId);
        if (call is null || call.Kind != kind)
        {
            LogFromPeer(sender, NetworkLogLevel.Normal, $"dropped unknown call {callId} for {behaviour.NetworkTypeName}");
            return (behaviour, null);
        }
        return (behaviour, call);
    }

    private void Run(RemoteCall call, NetworkReader payload, ulong sender)
    {
        try
        {
            call.Body(payload, new RemoteCallContext(sender));
        }
        catch (FormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The call's body runs on what the sender sent, so the sender can make it fail as often as it sends.
            World.PeerLog.Write(sender, Engine.LogLevel.Error, $"remote call {call.Name} failed: {e}");
        }
    }

    private NetworkObject Instantiate(Template? template)
    {
        SceneObject created;
        if (template is null)
        {
            created = World.CreateObject("Player");
        }
        else
        {
            // TryAdd keeps a template already registered under this name.
            _templates.TryAdd(template.Name, template);
            created = World.Instantiate(template);
        }
        // A template need not carry a NetworkObject; one is added when it is missing, so callers
        // always get one.
        return created.GetComponent<NetworkObject>() ?? created.AddComponent<NetworkObject>();
    }

    internal void LogOwnershipError()
    {
        // Levels are compared by their order in the enum: Developer and Normal pass, Error and
        // Nothing do not.
        if (LogLevel <= NetworkLogLevel.Normal) World.Logger.Write(Engine.LogLevel.Error, OwnershipError);
    }

    private void Log(NetworkLogLevel level, string text)
    {
        if (LogLevel > level) return;
        World.Logger.Write(EngineLevel(level), "[network] " + text);
    }

    /// <summary>A line that a message from <paramref name="peer"/> caused: see <see cref="PeerLog"/>.</summary>
    private void LogFromPeer(ulong peer, NetworkLogLevel level, string text,
        [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        if (LogLevel > level) return;
        World.PeerLog.Write(peer, EngineLevel(level), "[network] " + text, file, line);
    }

    private static Engine.LogLevel EngineLevel(NetworkLogLevel level) =>
        level == NetworkLogLevel.Error ? Engine.LogLevel.Error : Engine.LogLevel.Info;
}
