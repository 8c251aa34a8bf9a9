using System.Text.Json;
using Data;
using Engine;
using Engine.Networking;
using R3;
using Services.Auth;
using Services.Leaderboards;
using Services.SaveData;
using UseCases.Common;

namespace UseCases;

/// <summary>
/// Guest and account sign-in through the sign-in service, with the stored sign-in record under "SessionKey": a
/// sign-in of another kind than the stored one (or with nothing stored) starts from a cleared session, so a new guest
/// is a new cloud player, while a guest over a stored guest record resumes the same player. A stored record that
/// cannot be read counts as none: it is logged and deleted.
/// </summary>
public class LoginUseCase : ILoginUseCase
{
    private ILoginService _loginService = null!;
    private ILeaderboardService _leaderboardService = null!;
    private ISaveDataService _saveDataService = null!;
    public readonly string SaveSessionKey;
    public readonly string ChangeUsernameKey;

    public LoginUseCase()
    {
        SaveSessionKey = "SessionKey";
        ChangeUsernameKey = "ChangeUsernameKey";
    }

    public virtual string PlayerId => _loginService.PlayerID;
    public virtual ReadOnlyReactiveProperty<string> Username => _loginService.Username;
    public virtual LoginState State => _loginService.State;
    public virtual ReadOnlyReactiveProperty<LoginType> Type => _loginService.Type;
    public virtual bool IsAuthInitialized => _loginService.IsAuthInitialized;

    public virtual void Logout()
    {
        _loginService.Logout().Forget();
        if (World.CurrentOrNull is { } world) NetworkManager.CurrentFor(world)?.Shutdown();
        var lobbyContext = LobbyContextData.Instance;
        lobbyContext.LocalPlayer.Value.ResetState();
        lobbyContext.LocalLobbyList.Value.Reset();
        var lobby = lobbyContext.LocalLobby.Value;
        lobby.ResetLobby();
        lobby.RelayServer = null;
    }

    public virtual bool IsSignedIn() => State == LoginState.SignedIn;

    public virtual Task LoginAsGuestAsync() => LoginAsync(Session.Anonymous, _loginService.LoginAsGuestAsync);

    /// <summary>An account sign-in is always stored as <see cref="Session.Google"/>.</summary>
    public virtual Task LoginAsUserAsync() => LoginAsync(Session.Google, _loginService.LoginAsUserAsync);

    public virtual Task SaveSessionAsync(SessionData sessionData) => _saveDataService.SetAsync(SaveSessionKey, sessionData);

    public virtual async Task ClearSessionAsync()
    {
        await _loginService.ClearSessionAsync();
        _saveDataService.DeleteData(ChangeUsernameKey);
        _saveDataService.DeleteData(SaveSessionKey);
    }

    public virtual async Task<bool> IsSessionNotEqualToAsync(Session session) =>
        await GetSessionDataAsync() is not { } stored || stored.Session != session;

    public virtual bool HasSession() => _saveDataService.HasData(SaveSessionKey) && ReadSession() is not null;

    public virtual Task<SessionData?> GetSessionDataAsync() => Task.FromResult(ReadSession());

    public virtual void Init(BaseIUseCaseArgs args)
    {
        var record = (LoginUseCaseArgs)args;
        _loginService = record.LoginService;
        _leaderboardService = record.LeaderboardService;
        _saveDataService = record.SaveDataService;
    }

    public virtual void Dispose()
    {
    }

    private async Task LoginAsync(Session session, Func<Task> signIn)
    {
        if (await IsSessionNotEqualToAsync(session)) await ClearSessionAsync();
        await signIn();
        await SaveSessionAsync(new SessionData
        {
            PlayerId = _loginService.PlayerID,
            Session = session,
            Username = _loginService.Username.CurrentValue,
        });
    }

    /// <summary>
    /// The stored record, or none when nothing is stored. A record that is not this version's (text that is not its
    /// JSON, no player id, an unknown kind) is deleted with a warning and read as none, so a sign-in can go on.
    /// The save-data service completes every read before it returns.
    /// </summary>
    private SessionData? ReadSession()
    {
        if (!_saveDataService.HasData(SaveSessionKey)) return null;
        string problem;
        try
        {
            var stored = _saveDataService.GetAsync<SessionData>(SaveSessionKey).GetAwaiter().GetResult();
            if (stored is { PlayerId.Length: > 0 } && Enum.IsDefined(stored.Session)) return stored;
            problem = stored is null ? "it holds no record" : "it lacks a player id or a known sign-in kind";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        Log.Warning($"The stored sign-in record could not be read and was deleted ({problem})");
        _saveDataService.DeleteData(SaveSessionKey);
        return null;
    }
}
