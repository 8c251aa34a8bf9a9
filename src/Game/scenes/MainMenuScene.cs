/*
 * Starts the main menu scene and routes its input to the handlers. Start launches StartAsync,
 * which initialises the shared service facades, then the use cases that receive them, then adds
 * the listeners, and only after that loads the rating and checks the username. The simple handlers
 * here show one screen and hide another. The pickers write into AppContextData, which is also
 * where the single-player and multiplayer choice is kept between screens. OnDestroy disposes the
 * use cases gathered in _disposables.
 */
using Data;
using Engine;
using Menus.Leaderboard;
using Menus.Lobby;
using Menus.Local;
using Menus.MainMenu;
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
/// The controller of the "Main Menu" scene. It owns the menu's four use cases (lobby, username, rating, leaderboard),
/// wires every button, picker and lobby event when the scene starts, keeps the pickers' choices in the application
/// context, and moves the player between the menu's screens. The lobby flow is in MainMenuScene.Lobby.cs, the
/// leaderboard, username and rating in MainMenuScene.Standing.cs.
/// </summary>
public sealed partial class MainMenuScene : Component
{
    public const string SceneName = "Main Menu";
    public const string GameSceneName = GameSceneContent.SceneName;

    /// <summary>Matches are for two players; the 3 and 4 player choices are kept for later and stored as 2.</summary>
    public const int PlayersPerMatch = 2;

    /// <summary>
    /// Left empty, it makes StartAsync hide the demo button.
    /// </summary>
    internal string _demoVideoURL = "";
    /// <summary>The community page the empty lobby list offers; without one the button is not shown.</summary>
    internal string _communityURL = "";
    /// <summary>
    /// The views are assigned from outside this class and must be set before Start: null! only
    /// quiets the compiler, and StartAsync would throw on one left null.
    /// </summary>
    internal MainMenuView _mainMenu = null!;
    internal RulesView _rulesView = null!;
    internal ChangeUsernameView _changeUsernameView = null!;
    internal LocalModeMenuView _localModeMenu = null!;
    internal LobbyCreateOrJoinMenuView _lobbyCreateOrJoinMenu = null!;
    internal LobbyWaitingRoomMenuView _lobbyWaitingRoomMenu = null!;
    internal LeaderboardMenuView _leaderboardMenu = null!;
    internal Canvas[] _canvasScalers = [];
    /// <summary>
    /// The use cases are new with each scene object and not ready until StartAsync has called Init
    /// on them.
    /// </summary>
    private readonly ILobbyUseCase _lobbyUseCase = new LobbyUseCase();
    private readonly IChangeUsernameUseCase _changeUsernameUseCase = new ChangeUsernameUseCase();
    private readonly IGetPlayerELOUseCase _getPlayerEloUseCase = new GetPlayerEloUseCase();
    private readonly IGetLeaderboardDataUseCase _getLeaderboardDataUseCase = new GetLeaderboardDataUseCase();
    private readonly CompositeDisposable _disposables = new();
    /// <summary>
    /// Belongs to the latest automatic match search; null until the first one, and replaced at each
    /// new one.
    /// </summary>
    private CancellationTokenSource? _onCancelledTokenSource;

    /// <summary>
    /// Passed to the join requests, so that they are cancelled when the scene is destroyed.
    /// </summary>
    private CancellationToken _onDestroyToken => DestroyCancellationToken;

    /// <summary>
    /// Start returns nothing to await, so the async work is handed to TaskHelpers.Run.
    /// </summary>
    protected override void Start() => TaskHelpers.Run(StartAsync);

    private async Task StartAsync()
    {
        foreach (var scaler in _canvasScalers) scaler.MatchWidthOrHeight = 1f;
        // Runs at each start of the menu, so data from a finished match does not carry over into
        // the next.
        InGameContextData.Instance.Reset();
        // The facades are shared instances that may already be set up from an earlier visit to the
        // menu, hence InitIfNeeded; the use cases below belong to this scene object and get a
        // plain Init.
        MatchMakingServiceFacade.Instance.InitIfNeeded();
        LeaderboardServiceFacade.Instance.InitIfNeeded();
        LoginServiceFacade.Instance.InitIfNeeded();
        ELOCalculatorServiceFacade.Instance.InitIfNeeded();

        // Must come before WireLobby and the IsAnonymous check below, and after the facades it is
        // given are initialised.
        _lobbyUseCase.Init(new LobbyUseCaseArgs
        {
            MatchMakingService = MatchMakingServiceFacade.Instance,
            LoginService = LoginServiceFacade.Instance,
            LeaderboardService = LeaderboardServiceFacade.Instance,
        });
        _getPlayerEloUseCase.Init(new GetPlayerELOUseCaseArgs
        {
            EloCalculatorService = ELOCalculatorServiceFacade.Instance,
            LoginService = LoginServiceFacade.Instance,
            LeaderboardService = LeaderboardServiceFacade.Instance,
            SaveDataService = SaveDataPreferencesServiceFacade.Instance,
        });
        _getLeaderboardDataUseCase.Init(new GetLeaderboardDataUseCaseArgs
        {
            LeaderboardService = LeaderboardServiceFacade.Instance,
            LoginService = LoginServiceFacade.Instance,
        });
        _changeUsernameUseCase.Init(new ChangeUsernameUseCaseArgs
        {
            LoginService = LoginServiceFacade.Instance,
            SaveDataService = SaveDataPreferencesServiceFacade.Instance,
        });

        // All listeners are added before the first await, so clicks and lobby events are handled
        // while the rating is still loading.
        WireLobby();
        _mainMenu.OnClickedSinglePlayerButton.AddListener(OnClickedSinglePlayer);
        _mainMenu.OnClickedMultiPlayerButton.AddListener(OnClickedMultiplayer);
        _mainMenu.OnClickedLeaderboardsButton.AddListener(OnClickedLeaderboards);
        _mainMenu.OnClickedChangeUsername.AddListener(OnShowChangeUsername);
        _mainMenu.OnClickedRules.AddListener(OnClickedRules);
        _mainMenu.OnClickedDemoVideo.AddListener(OnClickedDemoVideo);
        _mainMenu._buttonDemoVideo.Object.SetActive(_demoVideoURL.Length > 0);
        _localModeMenu.OnClickedBackButton.AddListener(OnClickedBackFromGameMode);
        _localModeMenu.OnClickedStartButton.AddListener(OnClickedCreateSinglePlayer);
        WirePicker(_localModeMenu.GameModeView);
        // Async handlers are wrapped in TaskHelpers.Run, because a listener returns no task that
        // could be awaited.
        _lobbyCreateOrJoinMenu.OnClickedCreateButton.AddListener(() => TaskHelpers.Run(OnClickedCreateMultiplayerLobby));
        WirePicker(_lobbyCreateOrJoinMenu.CreationScreen.GameModeView);
        _lobbyCreateOrJoinMenu.OnClickedDiscordButton.AddListener(OnClickedDiscordButton);
        _lobbyCreateOrJoinMenu.OnClickedBackButton.AddListener(OnClickedBackFromMultiplayer);
        _lobbyWaitingRoomMenu.OnClickedBackButton.AddListener(() => TaskHelpers.Run(OnClickedBackFromLobbyWaitingRoom));
        _lobbyWaitingRoomMenu.OnClickedStartGameButton.AddListener(() => TaskHelpers.Run(OnClickedStartGameLobby));
        _lobbyCreateOrJoinMenu.OnClickedRefreshButton.AddListener(() => TaskHelpers.Run(OnClickedRefreshLobbyList));
        _lobbyCreateOrJoinMenu.OnClickedQuickJoinButton.AddListener(() => TaskHelpers.Run(OnClickedQuickJoinLobby));
        _lobbyCreateOrJoinMenu.OnClickedJoinButton.AddListener(() => TaskHelpers.Run(OnClickedJoinLobby));
        _lobbyCreateOrJoinMenu.OnClickedAutoMatchButton.AddListener(() => TaskHelpers.Run(OnClickedAutoMatchLobby));
        _leaderboardMenu.OnClickedBackButton.AddListener(OnClickedLeaderboardBackButton);
        _leaderboardMenu.OnClickedLocalListTab.AddListener(() => TaskHelpers.Run(OnClickedOnLeaderboardMyELOTab));
        _leaderboardMenu.OnClickedTopListTab.AddListener(() => TaskHelpers.Run(OnClickedOnLeaderboardTopListTab));
        _leaderboardMenu.OnClickedPreviousButton.AddListener(() => TaskHelpers.Run(OnClickedOnLeaderboardPreviousButton));
        _leaderboardMenu.OnClickedNextButton.AddListener(() => TaskHelpers.Run(OnClickedOnLeaderboardNextButton));
        // Decided once, at start: a guest has no rating of their own, so the tab with the rows
        // around it is off.
        _leaderboardMenu.SetLocalListTabInteractable(!_lobbyUseCase.IsAnonymous);
        _changeUsernameView.OnClickedConfirmUsername.AddListener(() => TaskHelpers.Run(OnConfirmedChangeUsername));
        _changeUsernameView.OnClickedClose.AddListener(OnClosedChangeUsername);
        _rulesView.OnClickedBackButton.AddListener(OnClickedBackFromRules);
        _rulesView.OnClickedNextButton.AddListener(_rulesView.OnClickedNext);
        _rulesView.OnClickedPreviousButton.AddListener(_rulesView.OnClickedPrevious);

        _disposables.Add(_lobbyUseCase);
        _disposables.Add(_getLeaderboardDataUseCase);
        _disposables.Add(_getPlayerEloUseCase);
        _disposables.Add(_changeUsernameUseCase);

        // The username check waits for the rating load to end, because opening the editor hides
        // the main menu that the load writes to.
        await LoadELOAsync().WaitUntilDestroyed(this);
        if (await _changeUsernameUseCase.ShouldChangeUsernameAsync().WaitUntilDestroyed(this)) OnShowChangeUsername();
    }

    /// <summary>Both pickers write every choice into the application context, notifying even an unchanged value.</summary>
    private void WirePicker(Menus.Common.CommonGameModeMenuView picker)
    {
        // Both pickers share this one context, so the latest choice made in either is the value
        // held.
        var app = AppContextData.Instance;
        picker.OnChangedGameMode.AddListener(mode => app.Mode.OnNext(mode));
        picker.OnChangedPlayerCount.AddListener(count =>
        {
            // A choice of 4 is logged and stored as 2; a choice of 2 is stored without a log line.
            if (count != PlayersPerMatch) Log.Info($"a match has {PlayersPerMatch} players; the choice of {count} is kept for later");
            app.PlayerCount.OnNext(PlayersPerMatch);
        });
        picker.OnChangedBoardName.AddListener(board => app.BoardName.OnNext(board));
        picker.OnChangedGameTimer.AddListener(minutes => app.GameTimer.OnNext(minutes));
        picker.OnChangedGameTimerIncrement.AddListener(seconds => app.GameTimerIncrement.OnNext(seconds));
    }

    private void OnClickedSinglePlayer()
    {
        _mainMenu.Hide();
        _localModeMenu.Show();
        // OnClickedCreateSinglePlayer reads this flag later to decide between loading the game and
        // going on to the lobby screen.
        AppContextData.Instance.IsMultiplayer.OnNext(false);
    }

    private void OnClickedMultiplayer()
    {
        _mainMenu.Hide();
        _lobbyCreateOrJoinMenu.Show();
        // Not awaited, so the screen opens and the flag is set without waiting for the service to
        // answer.
        TaskHelpers.Run(OnClickedRefreshLobbyList);
        AppContextData.Instance.IsMultiplayer.OnNext(true);
    }

    private void OnClickedRules()
    {
        _mainMenu.Hide();
        _rulesView.Show();
    }

    private void OnClickedBackFromRules()
    {
        _mainMenu.Show();
        _rulesView.Hide();
    }

    private void OnClickedBackFromGameMode()
    {
        _mainMenu.Show();
        _localModeMenu.Hide();
    }

    private void OnClickedBackFromMultiplayer()
    {
        _mainMenu.Show();
        _lobbyCreateOrJoinMenu.Hide();
    }

    private void OnClickedCreateSinglePlayer()
    {
        // Committed before the scene is loaded, so that the picker's last edits reach the
        // application context while this scene still exists.
        _localModeMenu.GameModeView.CommitEdits();
        // With the multiplayer flag set, the start button leads to the lobby screen instead of
        // loading the game.
        if (!AppContextData.Instance.IsMultiplayer.Value)
        {
            World.Scenes.Load(GameSceneName);
            return;
        }
        _localModeMenu.Hide();
        _lobbyCreateOrJoinMenu.Show();
    }

    /// <summary>
    /// StartAsync hides the demo button when this address is empty, which keeps a click from
    /// opening nothing.
    /// </summary>
    private void OnClickedDemoVideo() => World.OpenLink(_demoVideoURL);

    private void OnClickedDiscordButton() => World.OpenLink(_communityURL);

    /// <summary>
    /// Ends the four use cases together. A CompositeDisposable that is already disposed also
    /// disposes whatever is added to it later, so a late addition would not be left open.
    /// </summary>
    protected override void OnDestroy() => _disposables.Dispose();
}
