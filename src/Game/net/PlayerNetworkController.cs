using Board;
using Engine;
using Engine.Networking;
using Gameplay;
using Tavrin;

namespace Multiplayer;

/// <summary>
/// The channel between the two devices of an online match. It sits on every client's player object, on every device,
/// and carries four remote calls: a joining device's greeting, the two legs of the action relay (owner to server,
/// server to every client) and the host's clock (PlayerNetworkController.Clock.cs). Only owners send greetings and
/// actions; only the host's own controller sends the clock. The host admits one opponent per match
/// (PlayerNetworkController.Admission.cs).
/// </summary>
public sealed partial class PlayerNetworkController : NetworkBehaviour
{
    public const uint UpdateTimeClientRpcId = 219987217;
    public const uint SayHelloServerRpcId = 2741658745;
    public const uint AnnounceMovedPieceServerRpcId = 119585124;
    public const uint AnnounceMovedPieceClientRpcId = 1903149064;

    private const byte NoUnit = 0, UnitFollows = 1;

    private GameControllerScript? _gameControllerScript;
    private NetworkObject? _networkObject;
    private BoardManager? _board;

    /// <summary>Units this device sent on its own object whose relayed copy has not come back from the server yet.</summary>
    private int _unitsAwaitingEcho;

    public override string NetworkTypeName => "PlayerNetworkController";

    /// <summary>The object stays when its owner goes and when its scene is replaced; it ends with the network session.</summary>
    protected override void Wake()
    {
        _networkObject = GetComponent<NetworkObject>() ?? Object.AddComponent<NetworkObject>();
        _networkObject.DontDestroyWithOwner = true;
        _networkObject.DestroyWithScene = false;
    }

    protected override void InitializeNetworkVariables()
    {
    }

    protected override void RegisterRemoteCalls(RemoteCallRegistry calls)
    {
        calls.Client(UpdateTimeClientRpcId, nameof(UpdateTimeClientRPC), OnUpdateTimeClientRpc);
        calls.Server(SayHelloServerRpcId, nameof(SayHelloServerRpc), OnSayHelloServerRpc, requireOwnership: true);
        calls.Server(AnnounceMovedPieceServerRpcId, nameof(AnnounceMovedPieceServerRpc), OnAnnounceMovedPieceServerRpc, requireOwnership: true);
        calls.Client(AnnounceMovedPieceClientRpcId, nameof(AnnounceMovedPieceClientRpc), OnAnnounceMovedPieceClientRpc);
    }

    /// <summary>A joining device greets the server from its own player object; the host's own object does not.</summary>
    public override void OnNetworkSpawn()
    {
        if (IsServer && IsOwner) BeginAdmittingOpponent();
        if (!IsServer && IsOwner) SayHelloServerRpc(NetworkObjectId);
    }

    public override void OnNetworkDespawn() => EndAdmittingOpponent();

    protected override void OnDestroy()
    {
        EndAdmittingOpponent();
        Log.Info("Im destroyed: " + Name);
    }

    /// <summary>The match controller of the loaded scene, found on first use and again once it is gone.</summary>
    public GameControllerScript? GetGameController()
    {
        if (_gameControllerScript is null || _gameControllerScript.IsDestroyed)
            _gameControllerScript = World.FindObjectOfType<GameControllerScript>();
        return _gameControllerScript;
    }

    // ---------------------------------------------------------------- greeting

    public void SayHelloServerRpc(ulong netId) => SendServerCall(SayHelloServerRpcId, w => w.WriteVarUInt64(netId));

    private void OnSayHelloServerRpc(NetworkReader reader, RemoteCallContext call)
    {
        var netId = reader.ReadVarUInt64();
        Log.FromPeer(call.SenderClientId, LogLevel.Info, string.Format("[server] We got a hello from a PlayerNetworkController with id {0}, ", netId)
            + string.Format("owned by the user with client id {0}", OwnerClientId));
    }

    // ---------------------------------------------------------------- action relay

    /// <summary>
    /// Sends a unit this device recorded to the server, which relays it to every client. Only the owner of this object
    /// sends; on any other object the ownership error is logged and nothing goes out.
    /// </summary>
    public void AnnounceMovedPieceServerRpc(ActionUnit? actionUnit)
    {
        var payload = Payload(actionUnit);
        var sends = NetworkManager is { IsListening: true, IsClient: true } manager && OwnerClientId == manager.LocalClientId;
        SendServerCall(AnnounceMovedPieceServerRpcId, w => w.WriteBytes(payload));
        if (sends) _unitsAwaitingEcho++;
    }

    /// <summary>Relays a unit to every client, the host's own included; only the server sends it.</summary>
    public void AnnounceMovedPieceClientRpc(ActionUnit? actionUnit)
    {
        var payload = Payload(actionUnit);
        SendClientCall(AnnounceMovedPieceClientRpcId, w => w.WriteBytes(payload));
    }

    private void OnAnnounceMovedPieceServerRpc(NetworkReader reader, RemoteCallContext call)
    {
        var unit = ReadUnit(reader);
        var sender = call.SenderClientId;
        if (sender != OwnerClientId || !IsInThisMatch(sender))
        {
            Log.FromPeer(sender, LogLevel.Warning, $"[server] Dropped an action from client {sender}, who is not a player of this match");
            return;
        }
        Log.FromPeer(sender, LogLevel.Info, string.Format("[server] Client with id {0} moved a piece ", OwnerClientId));
        AnnounceMovedPieceClientRpc(unit);
    }

    /// <summary>
    /// A relayed unit, on every client. The device that sent it has carried it out already and only notes that it
    /// came back; the other device hands it to the match controller, which checks it and carries it out. A clock
    /// time-out handed over by the joining device is taken over by the host's clock instead, and one the host decided
    /// ends the turn on the joining device.
    /// </summary>
    private void OnAnnounceMovedPieceClientRpc(NetworkReader reader, RemoteCallContext call)
    {
        var unit = ReadUnit(reader);
        var controller = GetGameController();
        // Units are relayed for whoever sends them, as fast as they come: these lines count against their sender.
        Log.FromPeer(OwnerClientId, LogLevel.Info, "[client] relayed action unit: " + (unit?.ToString() ?? "none"));
        Log.FromPeer(OwnerClientId, LogLevel.Info, "[client] match controller: " + (controller is null ? "none" : controller.Name));
        Log.FromPeer(OwnerClientId, LogLevel.Info, "[client] the unit comes from client " + OwnerClientId);
        if (IsOwner && _unitsAwaitingEcho > 0) _unitsAwaitingEcho--;
        if (unit is null) return;
        if (IsClockTimeOut(unit))
        {
            if (IsOwner) return;
            if (IsServer) TakeOverOpponentTimeOut(unit);
            else AcceptHostTimeOut(unit);
            return;
        }
        if (controller is null)
        {
            Log.FromPeer(OwnerClientId, LogLevel.Warning, "[client] no match controller is loaded; the relayed unit is dropped");
            return;
        }
        controller.ReplayOnlineOpponentMove(OwnerClientId, unit);
    }

    /// <summary>One presence byte, then the unit in its wire form when there is one.</summary>
    private static byte[] Payload(ActionUnit? unit)
    {
        if (unit is null) return [NoUnit];
        var writer = new NetworkWriter().WriteByte(UnitFollows);
        ActionUnitWireForm.Write(unit, writer);
        return writer.ToArray();
    }

    /// <summary>Reads the presence byte and the unit; anything malformed fails, and the networking drops the message.</summary>
    private static ActionUnit? ReadUnit(NetworkReader reader) => reader.ReadByte() switch
    {
        NoUnit => reader.Remaining == 0 ? null : throw new FormatException("a message without an action unit carries more bytes"),
        UnitFollows => ActionUnitWireForm.Read(reader.ReadRest()),
        var other => throw new FormatException($"the action unit's presence byte is {other}; it is 0 or 1"),
    };

    /// <summary>The board of the loaded game scene, if one is up.</summary>
    private BoardManager? Board()
    {
        if (_board is null || _board.IsDestroyed) _board = BoardManager.Find(World);
        return _board;
    }

    /// <summary>This device's own controller: the one on its local client's player object.</summary>
    private PlayerNetworkController? LocalController() =>
        NetworkManager?.LocalClient?.PlayerObject?.GetComponent<PlayerNetworkController>();
}
