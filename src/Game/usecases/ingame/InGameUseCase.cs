using Audio;
using Board;
using Data;
using Data.Multiplayer;
using Databases;
using Engine;
using Engine.Networking;
using Menus.InGameMenu;
using Menus.Popup;
using Services.Auth;
using Services.ELO;
using Services.Leaderboards;
using Services.Matchmaking;
using Services.SaveData;
using Tavrin;

namespace UseCases;

/// <summary>
/// The game scene's use case for one match: it turns the clock, pass, forced end and clear-markers controls into board
/// operations, advances the turn when a player's actions are spent, and re-raises the events the scene listens to.
/// The match state itself lives in the in-match, lobby and application contexts. The end of the match (game over,
/// rating, departures, leaving) is in InGameUseCase.EndOfMatch.cs.
/// </summary>
public sealed partial class InGameUseCase : IInGameUseCase
{
    private readonly Signal<LocalPlayer?> _onRelayPlayerDisconnected = new();
    private readonly OnPlayerLeftEvent _onPlayerLeft = new();
    private readonly PieceClickedEvent _onPieceClicked = new();
    private BoardManager _boardManager = null!;
    private ActionManager _actionManager = null!;
    private IMatchMakingService _matchMakingService = null!;
    private IELOCalculatorService _eloCalculatorService = null!;
    private ILoginService _loginService = null!;
    private ILeaderboardService _leaderboardService = null!;
    private IPopupFactory _popupFactory = null!;
    private ISaveDataService _saveDataService = null!;
    private ListThemeProfiles _listThemeProfiles = null!;

    private readonly Action<LocalPlayer> _forwardPlayerLeft;
    private readonly Action<Vector2Int[]> _onActionManifested;
    private readonly Action _onRelayDisconnected;
    private readonly Action<PieceClickedArgs> _forwardPieceClicked;
    /// <summary>The local lobby whose departures are forwarded; none once disposed.</summary>
    private LocalLobby? _watchedLobby;

    public InGameUseCase()
    {
        _forwardPlayerLeft = player => _onPlayerLeft.Invoke(player);
        _onActionManifested = OnActionManifestedCallback;
        _onRelayDisconnected = OnRelayPlayerDisconnectedCallback;
        _forwardPieceClicked = args => _onPieceClicked.Invoke(args);
    }

    public Signal<LocalPlayer?> OnRelayPlayerDisconnected => _onRelayPlayerDisconnected;
    public OnPlayerLeftEvent OnPlayerLeft => _onPlayerLeft;
    public InvalidMoveEvent OnInvalidMove => _actionManager.OnInvalidMove;
    public PieceClickedEvent OnPieceClicked => _onPieceClicked;

    private static InGameContextData Match => InGameContextData.Instance;
    private static LobbyContextData LobbyContext => LobbyContextData.Instance;
    private static bool IsOnline => AppContextData.Instance.IsMultiplayer.Value;

    public void Init(BaseIUseCaseArgs args)
    {
        var record = (InGameUseCaseArgs)args;
        _listThemeProfiles = World.Current.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath);
        _matchMakingService = record.MatchMakingService;
        _eloCalculatorService = record.EloCalculatorService;
        _loginService = record.LoginService;
        _leaderboardService = record.LeaderboardService;
        _popupFactory = record.PopupFactory;
        _boardManager = record.BoardManager;
        _actionManager = record.ActionManager;
        _saveDataService = record.SaveDataService;

        _watchedLobby = LobbyContext.LocalLobby.Value;
        _watchedLobby.OnPlayerLeft.AddListener(_forwardPlayerLeft);
        _actionManager.OnActionManifested.AddListener(_onActionManifested);
        _matchMakingService.OnRelayPlayerDisconnected.AddListener(_onRelayDisconnected);
        _boardManager.OnPieceClicked.AddListener(_forwardPieceClicked);
        RememberMatchPlayers();
    }

    public LocalPlayer? GetLocalPlayer(int index) => LobbyContext.LocalLobby.Value.GetLocalPlayer(index);

    /// <summary>Answers the clock's time-out within the call that reported it, so the turn has changed when the call returns.</summary>
    public void ProcessTimeOver()
    {
        if (Match.ActivePlayer.CurrentIncrementTime.Value < 1) _boardManager.ProcessTimeOver();
        else _boardManager.NextTurn();
    }

    public void SwitchPlayer()
    {
        AudioManager.Instance.PlaySE(AudioConsts.SwitchTurn);
        _boardManager.SwitchPlayer();
    }

    public void ForceGameOver()
    {
        if (!Match.IsGameOver) _forcedEnd = true;
        _boardManager.ForceGameOver();
    }

    public void OnActionLimitReached() => _boardManager.NextTurn();

    public void ClearMarkers() => _boardManager.DestroyMarkers();

    public void Dispose()
    {
        _watchedLobby?.OnPlayerLeft.RemoveListener(_forwardPlayerLeft);
        _watchedLobby = null;
        _actionManager?.OnActionManifested.RemoveListener(_onActionManifested);
        _matchMakingService?.OnRelayPlayerDisconnected.RemoveListener(_onRelayDisconnected);
        _boardManager?.OnPieceClicked.RemoveListener(_forwardPieceClicked);
    }

    private void OnActionManifestedCallback(Vector2Int[] locations)
    {
        _boardManager.ClearLastMoveIndicators();
        foreach (var location in locations) _boardManager.PlaceLastMove(location);
    }

    /// <summary>
    /// A relay connection dropped. Without a reason from the network manager the other side went: on the host the
    /// joiner, on a joining device the host, and either way the player who stayed is rated the winner. With a reason
    /// it was this device's own connection that broke, which is no departure of the opponent and is not rated.
    /// </summary>
    private void OnRelayPlayerDisconnectedCallback()
    {
        if (World.CurrentOrNull is { } world && NetworkManager.CurrentFor(world) is { DisconnectReason.Length: > 0 })
        {
            Log.Info("This device lost its connection to the host: the match is not rated as a departure");
            _ownConnectionLost = true;
        }
        _onRelayPlayerDisconnected.Invoke(LobbyContext.OtherPlayer);
    }
}
