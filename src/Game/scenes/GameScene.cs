using Board;
using Data;
using Data.Multiplayer;
using Databases;
using Engine;
using Gameplay;
using Menus.InGameMenu;
using Menus.Popup;
using R3;
using Services.Auth;
using Services.ELO;
using Services.Leaderboards;
using Services.Matchmaking;
using Services.SaveData;
using Tavrin;
using UseCases;

namespace Scenes;

/// <summary>
/// The controller of the "Game" scene, where a match is played. When it first becomes active (the match controller
/// has made the players and the board has built itself by then) it sets up the in-game use cases, binds the player
/// panels, fills the shop and wires every button and match event; every frame of a local match it runs the clock.
/// The end of the match, departures, the application going to the background and leaving are in GameScene.EndOfMatch.cs.
/// </summary>
public sealed partial class GameScene : Component
{
    public const string SceneName = GameSceneContent.SceneName;

    internal BoardManager _boardManager = null!;
    internal ActionManager _actionManager = null!;
    internal InGameOverlayMenuView _inGameOverlayMenu = null!;
    internal InGameShopMenuView _inGameShopMenu = null!;
    internal InGamePauseMenuView _inGamePauseMenu = null!;
    internal InGamePieceToolTipMenuView _inGameToolTipMenu = null!;
    internal InGameClearMarkersView _inGameClearMarkers = null!;
    internal Canvas[] _canvasScalers = [];
    internal GridLayoutGroup _rootShopPieceLayoutGroup = null!;
    internal InGameNoticeView _notice = null!;
    private readonly IInGameUseCase _inGameUseCase = new InGameUseCase();
    private readonly IHandleDisconnectDataUseCase _handleDisconnectDataUseCase = new HandleDisconnectDataUseCase();
    private readonly CompositeDisposable _disposables = new();
    /// <summary>The panels' subscriptions to the players' clocks, gold and ratings.</summary>
    private readonly CompositeDisposable _subscriptions = new();
    private readonly List<Player> _wiredPlayers = [];
    private CustomGameSettings? _gameSetting;
    private bool _onPlayerHasLeft;
    private bool _onAppHasQuit;
    private bool _started;

    private static InGameContextData Match => InGameContextData.Instance;
    private static bool IsOnline => AppContextData.Instance.IsMultiplayer.Value;

    protected override void Start()
    {
        foreach (var scaler in _canvasScalers) scaler.MatchWidthOrHeight = 1f;
        _gameSetting = World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).GetCurrentCustomGameSettings(AppContextData.Instance.BoardName.Value ?? "");

        MatchMakingServiceFacade.Instance.InitIfNeeded();
        LeaderboardServiceFacade.Instance.InitIfNeeded();
        LoginServiceFacade.Instance.InitIfNeeded();
        ELOCalculatorServiceFacade.Instance.InitIfNeeded();
        _inGameUseCase.Init(new InGameUseCaseArgs
        {
            MatchMakingService = MatchMakingServiceFacade.Instance,
            EloCalculatorService = ELOCalculatorServiceFacade.Instance,
            LoginService = LoginServiceFacade.Instance,
            LeaderboardService = LeaderboardServiceFacade.Instance,
            BoardManager = _boardManager,
            ActionManager = _actionManager,
            SaveDataService = SaveDataPreferencesServiceFacade.Instance,
            PopupFactory = PopupFactory.Instance,
        });
        _handleDisconnectDataUseCase.Init(new HandleDisconnectDataUseCaseArgs
        {
            SaveDataService = SaveDataPreferencesServiceFacade.Instance,
            LoginService = LoginServiceFacade.Instance,
        });

        if (IsOnline) BindOnlinePanels();
        else BindLocalPanels();
        _inGameShopMenu.InitializeShop();
        _inGameOverlayMenu.SetLocalOnlyButtons(!IsOnline);
        _inGamePauseMenu.SetSettingsAvailable(false);

        var match = Match;
        match.ResetCallbacks();
        match.OnGameOver.AddListener(ProcessGameOver);
        match.OnTimerFinished.AddListener(_inGameUseCase.ProcessTimeOver);
        match.OnPlayerSwitched.AddListener(OnPlayerSwitched);
        _inGamePauseMenu.OnClickedPauseExitGameButton.AddListener(LeaveLobby);
        _inGamePauseMenu.OnClickedPauseCloseButton.AddListener(_inGamePauseMenu.Hide);
        _inGameToolTipMenu.OnClickedCloseButton.AddListener(() => _inGameToolTipMenu.ShowToolTip(false));
        _inGameOverlayMenu.OnClickedAddGoldButton.AddListener(OnClickedAddGold);
        _inGameOverlayMenu.OnClickedSwitchPlayerButton.AddListener(_inGameUseCase.SwitchPlayer);
        _inGameOverlayMenu.OnClickedForceGameoverButton.AddListener(OnClickedForceGameOver);
        _inGameOverlayMenu.OnClickedPauseButton.AddListener(_inGamePauseMenu.Show);
        _inGameShopMenu.OnClickedShopButton.AddListener(_inGameShopMenu.ToggleShop);
        _inGameShopMenu.OnClickedShopPiece.AddListener(OnPieceClicked);
        _inGameUseCase.OnPlayerLeft.AddListener(OnPlayerLeft);
        _inGameUseCase.OnRelayPlayerDisconnected.AddListener(OnRelayPlayerDisconnected);
        _inGameUseCase.OnPieceClicked.AddListener(OnPieceClicked);
        _inGameUseCase.OnInvalidMove.AddListener(OnInvalidMove);
        _inGameClearMarkers.OnClickedClearMarkers.AddListener(_inGameUseCase.ClearMarkers);

        if (_gameSetting is not null) _rootShopPieceLayoutGroup.CellSize = new System.Numerics.Vector2(_gameSetting.BoardCellSize.x, _gameSetting.BoardCellSize.y);
        _disposables.Add(_inGameUseCase);
        _disposables.Add(_handleDisconnectDataUseCase);
        _started = true;
    }

    protected override void Update()
    {
        if (!IsOnline) Match.UpdateTime();
    }

    protected override void OnDestroy()
    {
        foreach (var player in _wiredPlayers) player.ActionLimitReachedEvent.RemoveListener(_inGameUseCase.OnActionLimitReached);
        _wiredPlayers.Clear();
        _subscriptions.Dispose();
        _disposables.Dispose();
        if (_started) Match.ResetCallbacks();
    }

    /// <summary>Both players on this device: "Player 1" and "Player 2" without ratings, the first to move lit.</summary>
    private void BindLocalPanels()
    {
        var players = Match.Players;
        var panels = _inGameOverlayMenu.PlayerInfos;
        _inGameShopMenu.CurrentShopPieceColor.OnNext(players[0].CurrentPieceColor.Value);
        panels[0].ToggleBackgroundActive(false);
        SetTurnControls(true);
        foreach (var player in players)
        {
            if (panels.FirstOrDefault(p => !p.IsUsed) is not { } panel) break;
            BindClockAndGold(panel, player);
            WireActionLimit(player);
            panel.SetName("Player " + (player.PlayerIndex.Value + 1));
            panel.SetELOEmpty();
            panel.IsUsed = true;
        }
        // The second player sits across the screen: that panel reads the right way up from the far side.
        if (panels.Count > 1) panels[1].SetToPlayer2();
    }

    /// <summary>
    /// An online match: panel 0 is this device's player, the next free one the opponent's, both named from the lobby.
    /// The host moves first, so the host's panel starts lit on both devices and only the host's shop is open. Players
    /// are told apart by their slot index, never by name.
    /// </summary>
    private void BindOnlinePanels()
    {
        var me = LobbyContextData.Instance.LocalPlayer.Value;
        var panels = _inGameOverlayMenu.PlayerInfos;
        var players = Match.Players;
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            var lobbyPlayer = _inGameUseCase.GetLocalPlayer(i);
            if (player.PlayerIndex.Value == me.Index.Value)
            {
                var panel = panels[0];
                BindClockAndGold(panel, player);
                var guest = me.IsAnonymous.Value;
                if (!guest) _subscriptions.Add(player.ELO.Subscribe(panel.SetELO));
                player.ELO.Value = me.ELO.Value;
                WireActionLimit(player);
                panel.SetName(me.DisplayName.Value ?? "");
                if (guest) panel.SetAnonymous();
                else panel.SetELO(me.ELO.Value);
                panel.IsUsed = true;
                _inGameShopMenu.CurrentShopPieceColor.OnNext(player.CurrentPieceColor.Value);
                if (me.IsHost.Value) panel.ToggleBackgroundActive(true);
                SetTurnControls(me.IsHost.Value);
                panel.SetHeaderSprite(me.IsHost.Value);
            }
            else
            {
                if (panels.Skip(1).FirstOrDefault(p => !p.IsUsed) is not { } panel) continue;
                BindClockAndGold(panel, player);
                var guest = lobbyPlayer?.IsAnonymous.Value ?? true;
                if (!guest) _subscriptions.Add(player.ELO.Subscribe(panel.SetELO));
                if (lobbyPlayer is not null) player.ELO.Value = lobbyPlayer.ELO.Value;
                WireActionLimit(player);
                panel.SetName(lobbyPlayer?.DisplayName.Value ?? player.DisplayName.Value);
                if (lobbyPlayer is null) panel.SetELOEmpty();
                else if (guest) panel.SetAnonymous();
                else panel.SetELO(lobbyPlayer.ELO.Value);
                panel.IsUsed = true;
                var opponentHosts = lobbyPlayer?.IsHost.Value ?? !me.IsHost.Value;
                if (!me.IsHost.Value) panel.ToggleBackgroundActive(true);
                // Upright on both devices: online the opponent plays on a screen of their own, not across this one.
                panel.SetHeaderSprite(opponentHosts);
            }
        }
    }

    private void BindClockAndGold(InGamePlayerInfoItem panel, Player player)
    {
        _subscriptions.Add(player.CurrentTime.Subscribe(panel.SetTime));
        _subscriptions.Add(player.CurrentGold.Subscribe(panel.SetGold));
    }

    private void WireActionLimit(Player player)
    {
        player.ActionLimitReachedEvent.AddListener(_inGameUseCase.OnActionLimitReached);
        _wiredPlayers.Add(player);
    }

    /// <summary>The turn passed: the new player's shop opens (online, only on that player's device) and the panels swap lit and dimmed.</summary>
    private void OnPlayerSwitched(Player active)
    {
        _inGameShopMenu.ClearSelections();
        SetTurnControls(!IsOnline || active.PlayerIndex.Value == LobbyContextData.Instance.LocalPlayer.Value.Index.Value);
        foreach (var panel in _inGameOverlayMenu.PlayerInfos) panel.ToggleBackgroundActive(true);
        if (IsOnline) return;
        _inGameShopMenu.CurrentShopPieceColor.OnNext(active.CurrentPieceColor.Value);
        _inGameToolTipMenu.ChangePieceColor(active.CurrentPieceColor.Value);
    }

    /// <summary>
    /// The shop and the pass answer only the player who may act now: on one device always, online on the device whose
    /// player is to move, and nobody once the match is over, when the shop shuts and the gold and end buttons go off too.
    /// </summary>
    private void SetTurnControls(bool mayAct)
    {
        if (Match.IsGameOver)
        {
            _inGameShopMenu.CloseForGood();
            _inGameOverlayMenu.SetMatchOver();
            return;
        }
        _inGameShopMenu.SetInteractable(mayAct);
        _inGameOverlayMenu.SetPassAvailable(mayAct);
    }

    /// <summary>A piece or a shop card was clicked: its description slides in, for kinds this board sells.</summary>
    private void OnPieceClicked(PieceClickedArgs args)
    {
        var kind = InGamePieceToolTipMenuView.ReadPieceName(args.PieceName);
        if (kind == PieceName.Empty || _gameSetting?.AvailablePieces.Contains(kind) != true) return;
        _inGameToolTipMenu.SetPieceInfo(args);
        _inGameToolTipMenu.ShowToolTip(true);
    }

    /// <summary>A refused action: a short notice over the board, gone by itself, so play goes on without a click.</summary>
    private void OnInvalidMove(string reason) => _notice.Show(reason);

    private void OnClickedAddGold()
    {
        if (IsOnline) return;
        Match.AddGold();
    }

    private void OnClickedForceGameOver()
    {
        if (IsOnline) return;
        _inGameUseCase.ForceGameOver();
    }
}
