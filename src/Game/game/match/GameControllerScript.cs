using Board;
using Data;
using Databases;
using Engine;
using Engine.Networking;
using Multiplayer;
using Tavrin;

namespace Gameplay;

/// <summary>
/// The match controller, on the object tagged "GameManager": when the game scene wakes it creates the two players
/// from the application context (online, with the lobby's names) and has the board build itself. During the match it
/// hands every action unit made on this device to the networked player controller, and carries out the units that
/// arrive from the other device, once <see cref="PeerActionCheck"/> has found them legal.
/// </summary>
public sealed class GameControllerScript : Component
{
    public const string Tag = "GameManager";
    public const string LogPrefix = "[GController] ";

    private readonly List<Player> _players = [];
    private readonly int _currentPlayerInt = 0;
    private BoardManager? _boardManager;
    private ListCustomGameSettings? _listCustomGameSettings;
    private PeerActionCheck? _peerActionCheck;

    /// <summary>This device's network client, or none without a network manager.</summary>
    public NetworkClient? NetworkClient => NetworkManager.CurrentFor(World)?.LocalClient;

    /// <summary>The networked player controller on this device's own player object.</summary>
    public PlayerNetworkController? PlayerNetworkController => NetworkClient?.PlayerObject?.GetComponent<PlayerNetworkController>();

    public IReadOnlyList<Player> Players => _players;

    protected override void Wake()
    {
        _boardManager = BoardManager.Find(World) ?? throw new InvalidOperationException("the game scene has no board (an object tagged \"Board\")");
        var lobby = LobbyContextData.Instance;
        _boardManager.PlayerNetworkIndex = lobby.LocalPlayer.Value.Index.Value;

        var app = AppContextData.Instance;
        _listCustomGameSettings = World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath);
        var boardName = app.BoardName.Value ?? "";
        var settings = _listCustomGameSettings.GetCurrentCustomGameSettings(boardName)
            ?? throw new InvalidOperationException($"no game settings for the board \"{boardName}\"");

        var online = app.IsMultiplayer.Value;
        var seconds = app.GameTimer.Value * 60;
        var increment = app.GameTimerIncrement.Value;
        InitializeNewPlayer(new Player(online ? LobbyName(0) : "Player 1", 0, 1, settings.StartingGold, seconds, increment,
            settings.TimerMultiplier, PieceColor.White, new Vector2Int(0, 1)));
        InitializeNewPlayer(new Player(online ? LobbyName(1) : "Player 2", 1, 2, settings.StartingGold, seconds, increment,
            settings.TimerMultiplier, PieceColor.Black, new Vector2Int(0, -1)));

        _boardManager.Initialize(settings);
        _peerActionCheck = new PeerActionCheck(_boardManager);
    }

    private static string LobbyName(int slot)
    {
        var name = LobbyContextData.Instance.LocalLobby.Value.GetLocalPlayer(slot)?.DisplayName.Value;
        if (name is null) Log.Warning(LogPrefix + $"the lobby has no player in slot {slot}; the player gets no name");
        return name ?? "";
    }

    private void InitializeNewPlayer(Player player)
    {
        InGameContextData.Instance.Players[player.PlayerIndex.Value] = player;
        player.actionCounterLimit = 1;
        player.moveActionCounterLimit = 1;
        player.abilityActionCounterLimit = 1;
        player.createPieceCounterLimit = 1;
        player.tunnelCountLimit = 2;
        _players.Add(player);
    }

    /// <summary>Online, sends a unit this device just recorded to the other device; in local play nothing.</summary>
    public void TellAnyOpponentsAboutAction(ActionUnit unit)
    {
        if (!AppContextData.Instance.IsMultiplayer.Value) return;
        if (PlayerNetworkController is not { } sender)
        {
            Log.Error(LogPrefix + "no networked player controller on this device; the action is not sent: " + unit);
            return;
        }
        sender.AnnounceMovedPieceServerRpc(unit);
    }

    /// <summary>
    /// A unit relayed by the server. The unit this device sent comes back with its own client id and is skipped; a
    /// unit of the other device is carried out when it is legal for its sender, and otherwise refused with a log line,
    /// changing nothing. Units carried out here are not recorded in the ledger.
    /// </summary>
    public void ReplayOnlineOpponentMove(ulong clientId, ActionUnit? unit)
    {
        if (!AppContextData.Instance.IsMultiplayer.Value) return;
        if (NetworkManager.CurrentFor(World) is { } network && network.LocalClientId == clientId) return;
        Log.FromPeer(clientId, LogLevel.Info, string.Format(LogPrefix + "replaying move from client {0}: ", clientId) + unit);
        if (_boardManager is null || _peerActionCheck is null)
        {
            Log.FromPeer(clientId, LogLevel.Warning, LogPrefix + "the board is not built yet; the move is dropped");
            return;
        }
        if (_peerActionCheck.Refusal(unit) is { } refusal)
        {
            Log.FromPeer(clientId, LogLevel.Warning, string.Format(LogPrefix + "refused the move from client {0}: ", clientId) + refusal);
            return;
        }
        try
        {
            _boardManager.actionManager.Manifest(unit!);
        }
        catch (Exception e)
        {
            // A fault in carrying out must not take the network handler down with it.
            Log.FromPeer(clientId, LogLevel.Error, string.Format(LogPrefix + "carrying out the move from client {0} failed: ", clientId) + e);
        }
    }

    public Player CurrentPlayer() => _players[_currentPlayerInt];

    public Player? GetPlayer(int playerID) => playerID >= 0 && playerID < _players.Count ? _players[playerID] : null;
}
