/*
 * Start finds the manager that the rest of the class depends on; the two install methods then
 * subscribe the log handlers to its events. Both sets listen to the same connect and disconnect
 * events, so a device that installs both logs each one from the client's and the server's view.
 * The handlers change no match state.
 */
using Data;
using Engine;
using Engine.Networking;

/// <summary>
/// Makes the network manager on this object or its nearest parent the world's current one, and offers connection
/// hooks for the client and the server side that only write log lines.
/// </summary>
public class NetworkBootstrapper : Component
{
    public NetworkManager? netManager;
    public GameServerController? serverController;

    /// <summary>The local client of <see cref="netManager"/>, or null when this device has none.</summary>
    public NetworkClient? networkClient => netManager?.LocalClient;

    protected override void Start()
    {
        // The value is discarded; the line is there only to touch the singleton before the manager
        // is looked up.
        _ = AppContextData.Instance;
        // With no manager found, the field stays null, MakeCurrent is skipped and both install
        // methods do nothing.
        netManager = Object.GetComponentInParent<NetworkManager>(includeInactive: true);
        netManager?.MakeCurrent();
    }

    /// <summary>
    /// Call after Start has set netManager, and once: a second call subscribes the handlers again
    /// and doubles their log lines.
    /// </summary>
    public void InstallClientNetworkHooks()
    {
        if (netManager is null) return;
        netManager.OnClientConnectedCallback += OnClientConnect;
        netManager.OnClientDisconnectCallback += OnClientDisconnect;
    }

    public void InstallServerNetworkHooks()
    {
        if (netManager is null) return;
        netManager.OnServerStarted += OnServerStarted;
        netManager.OnClientConnectedCallback += OnClientConnected;
        netManager.OnClientDisconnectCallback += OnClientDisconnected;
    }

    public void OnClientConnect(ulong clientId)
    {
        Log.Info("client connect");
        // Looks up the world's current manager, not the netManager field the disconnect handler
        // goes through.
        var local = NetworkManager.CurrentFor(World)?.LocalClient;
        if (local is null)
        {
            Log.Warning("Client connection callback called, but we don't have a local session!");
            return;
        }
        // The event also reports other clients, so only a match with the local id means this
        // device connected.
        Log.Info(clientId == local.ClientId
            ? $"[GController] server assigned us id {clientId}"
            : $"[GController] client with id {clientId} has joined the server");
    }

    public void OnClientDisconnect(ulong clientId)
    {
        var local = networkClient;
        if (local is null)
            Log.Info("[GController] got a disconnect, but we appear to be offline - maybe it was us?");
        else if (clientId == local.ClientId)
            Log.Info("[GController] we have disconnected from the server");
        else
            Log.Info($"[GController] player with id {clientId} has disconnected from the server");
    }

    public void OnServerStarted() => Log.Info("[server] Server is rearing and ready to go boi");

    public void OnClientConnected(ulong clientId)
    {
        Log.Info($"[server] A client has connected with ID {clientId}");
        var manager = NetworkManager.CurrentFor(World);
        // The pattern also rejects a null manager, so the client list is read only on a running
        // server.
        if (manager is not { IsServer: true }) return;
        Log.Info("[server] Time to brag about how many players are online:");
        foreach (var client in manager.ConnectedClients)
            Log.Info($"[server] Client id: {client.ClientId}; Player object: {client.PlayerObject};");
    }

    public void OnClientDisconnected(ulong clientId) => Log.Info($"[server] A client has disconnected with ID {clientId}");
}
