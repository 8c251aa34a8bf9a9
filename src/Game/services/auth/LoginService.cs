using Cloud;
using Engine;
using R3;

namespace Services.Auth;

/// <summary>
/// Signs the player in to the game backend through the shared <see cref="CloudServices"/> client, as a guest or with
/// the platform game-services account, and keeps the player's id, name, state and kind. The backend's signed-in,
/// signed-out and expired events are heard from a sign-in until the next sign-out or expiry.
/// </summary>
public class LoginService : ILoginService
{
    private const float AccessCodeTimeoutSeconds = 10f;

    public string PlayerID { get; private set; } = "";

    private readonly ReactiveProperty<string> _username = new("");
    public ReadOnlyReactiveProperty<string> Username => _username;

    public LoginState State { get; private set; } = LoginState.SignedOut;

    private readonly ReactiveProperty<LoginType> _type = new(LoginType.None);
    public ReadOnlyReactiveProperty<LoginType> Type => _type;

    public bool IsAuthInitialized { get; private set; }

    // The platform's server-side access code: handed to the cloud sign-in only, never logged or shown.
    private string _googlePlayToken = "";
    private bool _isInitialized;
    private float _timeoutTimer;

    private readonly IPlatformGameServicesSignIn _platformSignIn;
    private CloudAuth? _subscribedAuth;

    /// <param name="platformSignIn">The platform game-services sign-in; by default this desktop's, which has no account.</param>
    public LoginService(IPlatformGameServicesSignIn? platformSignIn = null) =>
        _platformSignIn = platformSignIn ?? new UnavailablePlatformGameServices();

    private static CloudServices Cloud => CloudServices.Instance;
    private static CloudAuth Auth => Cloud.Client.Auth;

    public virtual async Task LoginAsGuestAsync()
    {
        await Cloud.InitializeAsync();
        InitIfNeeded();
        _type.OnNext(LoginType.Anonymous);
        var auth = Auth;
        if (auth.IsSignedIn)
        {
            _username.OnNext(await auth.GetPlayerNameAsync());
            PlayerID = auth.PlayerId ?? "";
            State = LoginState.SignedIn;
            Log.Info("Still signed-in!");
            return;
        }
        await auth.SignInAnonymouslyAsync();
        _username.OnNext(await auth.GetPlayerNameAsync());
        PlayerID = auth.PlayerId ?? "";
        State = LoginState.SignedIn;
    }

    public virtual async Task LoginAsUserAsync()
    {
        await Cloud.InitializeAsync();
        InitIfNeeded();
        _type.OnNext(LoginType.Steam);
        var auth = Auth;
        if (auth.IsSignedIn)
        {
            Log.Info("Still signed-in!");
            return;
        }

        _platformSignIn.Authenticate(OnPlatformSignInStatus);
        _timeoutTimer = AccessCodeTimeoutSeconds;
        if (await WaitForAccessCodeAsync())
            throw new TimeoutException("Google Play Login has timed out!");

        try
        {
            await auth.SignInWithPlatformCodeAsync(_googlePlayToken);
            _username.OnNext(await auth.GetPlayerNameAsync());
        }
        catch (CloudAuthException e) when (e.ErrorCode == CloudErrorReasons.ClientInvalidUserState)
        {
            // The cloud already holds a signed-in player: count the sign-in as done.
            MarkSignedInWithAccount(auth);
            _username.OnNext(await auth.GetPlayerNameAsync());
        }
        MarkSignedInWithAccount(auth);
    }

    public virtual async Task ClearSessionAsync()
    {
        await Cloud.InitializeAsync();
        if (State == LoginState.SignedOut) Auth.ClearSessionToken();
    }

    public virtual async Task ChangeUsernameAsync(string newUsername) =>
        _username.OnNext(await Auth.UpdatePlayerNameAsync(newUsername));

    public virtual Task Logout()
    {
        if (State == LoginState.SignedIn)
        {
            // The handlers go before the sign-out: its signed-out event is queued for a later frame and must not
            // reach a sign-in that has subscribed again by then.
            _isInitialized = false;
            Unsubscribe();
            Auth.SignOut();
        }
        State = LoginState.SignedOut;
        _type.OnNext(LoginType.None);
        return Task.CompletedTask;
    }

    public virtual void Dispose() { }

    private void MarkSignedInWithAccount(CloudAuth auth)
    {
        PlayerID = auth.PlayerId ?? "";
        Log.Info("Signed in. Player ID: " + PlayerID);
        State = LoginState.SignedIn;
        _type.OnNext(LoginType.Google);
    }

    /// <summary>
    /// Waits, testing once a frame, until the access code has arrived or the time-out has run out; true on a time-out.
    /// The time-out is tested first, so a code arriving in the last frame still counts as too late.
    /// </summary>
    private Task<bool> WaitForAccessCodeAsync()
    {
        var outcome = new TaskCompletionSource<bool>();
        var world = World.Current;
        var frames = new SingleAssignmentDisposable();
        frames.Disposable = Observable.EveryUpdate().Subscribe(_ =>
        {
            _timeoutTimer -= world.Time.DeltaTime;
            if (_timeoutTimer <= 0f) outcome.TrySetResult(true);
            else if (IsAuthInitialized) outcome.TrySetResult(false);
            else return;
            frames.Dispose();
        });
        return outcome.Task;
    }

    private void OnPlatformSignInStatus(PlatformSignInStatus status)
    {
        // A refusal ends this callback only; the waiting sign-in then ends by its time-out.
        if (status != PlatformSignInStatus.Success)
            throw new InvalidOperationException("Failed to retrieve Google play games authorization code");
        Log.Info("Login with Google Play games successful.");
        _platformSignIn.RequestServerSideAccess(forceRefreshToken: true, OnServerSideAccessCode);
    }

    private void OnServerSideAccessCode(string code)
    {
        _googlePlayToken = code;
        IsAuthInitialized = true;
    }

    private void InitIfNeeded()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        var auth = Auth;
        auth.SignedIn += OnSignedIn;
        auth.SignedOut += OnSignedOut;
        auth.Expired += OnExpired;
        _subscribedAuth = auth;
    }

    private void Unsubscribe()
    {
        if (_subscribedAuth is not { } auth) return;
        auth.SignedIn -= OnSignedIn;
        auth.SignedOut -= OnSignedOut;
        auth.Expired -= OnExpired;
        _subscribedAuth = null;
    }

    private void OnSignedIn()
    {
        if (!_isInitialized) return; // queued before the handlers were removed
        PlayerID = _subscribedAuth?.PlayerId ?? PlayerID;
        State = LoginState.SignedIn;
        Log.Info("Signed in. Player ID: " + PlayerID);
    }

    private void OnSignedOut()
    {
        if (!_isInitialized) return; // queued before the handlers were removed
        State = LoginState.SignedOut;
        _isInitialized = false;
        Unsubscribe();
    }

    private void OnExpired()
    {
        if (!_isInitialized) return; // queued before the handlers were removed
        State = LoginState.Expired;
        _isInitialized = false;
        Unsubscribe();
    }
}
