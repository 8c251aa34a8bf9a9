using Engine;
using Engine.Networking;

namespace Multiplayer;

/// <summary>
/// A match has two players: the host and one opponent. The host's own controller admits the first client that
/// connects in its session as the opponent and disconnects every later one, whose player object then goes with it.
/// An opponent who disconnects before the match has started (while no board is up) frees the seat for the next
/// client; once the match runs, the seat stays taken. Actions from a client outside the match are not relayed.
/// </summary>
public sealed partial class PlayerNetworkController
{
    private NetworkManager? _admittingFor;
    private ulong? _opponentClientId;

    /// <summary>The client admitted as the opponent in this session; none before one has connected.</summary>
    public ulong? OpponentClientId => _opponentClientId;

    private void BeginAdmittingOpponent()
    {
        if (_admittingFor is not null || NetworkManager is not { } manager) return;
        _admittingFor = manager;
        manager.OnClientConnectedCallback += OnClientConnected;
        manager.OnClientDisconnectCallback += OnClientDisconnected;
        foreach (var clientId in manager.ConnectedClientIds) OnClientConnected(clientId);
    }

    private void EndAdmittingOpponent()
    {
        if (_admittingFor is null) return;
        _admittingFor.OnClientConnectedCallback -= OnClientConnected;
        _admittingFor.OnClientDisconnectCallback -= OnClientDisconnected;
        _admittingFor = null;
    }

    private void OnClientConnected(ulong clientId)
    {
        var manager = _admittingFor;
        if (manager is null || clientId == NetworkManager.ServerClientId || clientId == _opponentClientId) return;
        if (_opponentClientId is null)
        {
            _opponentClientId = clientId;
            Log.Info($"[server] Client {clientId} is the opponent in this match");
            return;
        }
        Log.Warning($"[server] Refused client {clientId}: this match already has its opponent, client {_opponentClientId}");
        if (manager.ConnectedClients.FirstOrDefault(c => c.ClientId == clientId)?.PlayerObject is { } playerObject)
            playerObject.DontDestroyWithOwner = false;
        manager.Transport?.DisconnectRemoteClient(clientId);
    }

    private void OnClientDisconnected(ulong clientId)
    {
        if (_admittingFor is null || clientId != _opponentClientId || Board() is not null) return;
        Log.Info($"[server] Client {clientId} left before the match started; the next client to connect is the opponent");
        _opponentClientId = null;
    }

    /// <summary>On the server: whether a client is one of the two players (the host, or the admitted opponent).</summary>
    private bool IsInThisMatch(ulong clientId)
    {
        if (clientId == NetworkManager.ServerClientId) return true;
        var host = LocalController();
        return host is null || host._admittingFor is null || host._opponentClientId == clientId;
    }
}
