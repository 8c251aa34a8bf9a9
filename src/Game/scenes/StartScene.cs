using Audio;
using Core;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Menus.Loading;
using Menus.Popup;
using Menus.StartMenu;
using R3;
using Services.Auth;
using Services.Leaderboards;
using Services.Matchmaking;
using Services.SaveData;
using UseCases;
using UseCases.Common;

namespace Scenes;

/// <summary>
/// The controller of the "Start" scene, the first screen of every visit and the way back after an expired session: it
/// brings up the single instances that live for the whole game, signs out and shuts any network session down, shows
/// the stored sign-in and the version, and signs the player in as a guest before loading "Main Menu".
/// </summary>
public sealed class StartScene : Component
{
    public const string SceneName = "Start";
    public const string MainMenuSceneName = MainMenuScene.SceneName;

    internal NetworkManager _networkManager = null!;
    internal StartMenuView _startMenu = null!;
    internal Canvas[] _canvasScalers = [];
    private readonly ILoginUseCase _loginUseCase = new LoginUseCase();
    private readonly CompositeDisposable _disposables = new();
    internal Session _targetSession = Session.Google;

    protected override void Start() => TaskHelpers.Run(StartAsync);

    private async Task StartAsync()
    {
        foreach (var scaler in _canvasScalers) scaler.MatchWidthOrHeight = 1f;
        _ = MatchMakingServiceFacade.Instance;
        _ = PopupFactory.Instance;
        _ = AppContextData.Instance;
        _ = InGameContextData.Instance;
        _ = AudioManager.Instance;
        _ = LoadingFactory.Instance;
        _networkManager.MakeCurrent();

        _loginUseCase.Init(new LoginUseCaseArgs
        {
            LoginService = LoginServiceFacade.Instance,
            LeaderboardService = LeaderboardServiceFacade.Instance,
            SaveDataService = SaveDataPreferencesServiceFacade.Instance,
        });
        _loginUseCase.Logout();

        var session = await _loginUseCase.GetSessionDataAsync();
        if (IsDestroyed) return;
        if (session is not null)
        {
            _startMenu.ClearSessionSetInteractable(true);
            _startMenu.SetSessionText(session.Session.ToString(), session.Username ?? "");
        }
        else
        {
            _startMenu.ClearSessionSetInteractable(false);
            _startMenu.SetSessionText(LoginType.None.ToString(), "");
        }

        // Only later changes of the name: the line then shows the sign-in's kind with the new name.
        _loginUseCase.Username.Skip(1)
            .Subscribe(name => _startMenu.SetSessionText(_loginUseCase.Type.CurrentValue.ToString(), name))
            .AddTo(_disposables);

        _startMenu.OnClickedGuestButton.AddListener(() => TaskHelpers.Run(OnClickedGuestAsync));
        _startMenu.OnClickedUserLoginButton.AddListener(() => TaskHelpers.Run(OnClickedUserLoginAsync));
        _startMenu.OnClickedClearSession.AddListener(() => TaskHelpers.Run(OnClickedClearSessionAsync));
        _startMenu.ClearSessionSetInteractable(_loginUseCase.HasSession());
        _startMenu.SetVersion("v" + ApplicationVersion.Current);
        _startMenu.SetLoginLabel(string.Format("Login To {0}", _targetSession));
        _startMenu.SetUserLoginInteractable(false);
        _disposables.Add(_loginUseCase);
    }

    private Task OnClickedGuestAsync() => SignInAsync(_loginUseCase.LoginAsGuestAsync, "Failed to Login as Guest!");

    private Task OnClickedUserLoginAsync() => SignInAsync(_loginUseCase.LoginAsUserAsync, string.Format("Failed to Login to {0}!", _targetSession));

    private async Task SignInAsync(Func<Task> signIn, string header)
    {
        SceneActions.ShowOverlay();
        try
        {
            await signIn().WaitUntilDestroyed(this);
            World.Scenes.Load(MainMenuSceneName);
        }
        catch (Exception e)
        {
            SceneActions.FailurePopup(header, e);
            if (!IsDestroyed)
            {
                // A record that may have caused the failure stays clearable.
                _startMenu.ClearSessionSetInteractable(_loginUseCase.HasSession());
                _startMenu.SetSessionText(LoginType.None.ToString(), "");
            }
        }
        finally
        {
            SceneActions.ReleaseOverlay();
        }
    }

    private async Task OnClickedClearSessionAsync()
    {
        try
        {
            await _loginUseCase.ClearSessionAsync().WaitUntilDestroyed(this);
            _startMenu.ClearSessionSetInteractable(false);
        }
        catch (Exception e)
        {
            SceneActions.FailurePopup("Failed to Clear Session!", e);
        }
    }

    protected override void OnDestroy() => _disposables.Dispose();
}
