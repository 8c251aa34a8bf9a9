using Data;
using Data.Multiplayer;
using Data.SaveData;
using Engine;
using Services.Auth;
using LoginType = Services.Auth.LoginType;
using Services.SaveData;

namespace UseCases;

/// <summary>
/// The departure record of an online match this device may be leaving unfinished: stored when the application goes
/// to the background or quits during a running match, deleted when it comes back. Only an online match of a player
/// who did not sign in as a guest is recorded, and a match that is over is never recorded: its result stands.
/// </summary>
public class HandleDisconnectDataUseCase : IHandleDisconnectDataUseCase
{
    private ISaveDataService _saveDataService = null!;
    private ILoginService _loginService = null!;

    public Task SaveDisconnectDataAsync(DisconnectData data)
    {
        if (!IsDue()) return Task.CompletedTask;
        if (InGameContextData.Instance.IsGameOver)
        {
            Log.Info("The match is over: no departure record is stored");
            return Task.CompletedTask;
        }
        if (data is null)
        {
            Log.Warning("No departure record to store: the lobby holds no opponent");
            return Task.CompletedTask;
        }
        return _saveDataService.SetAsync(DisconnectData.DisconnectDataKey, data);
    }

    /// <summary>The record of this device's player leaving a running match against <paramref name="opponent"/>: both ratings and guest flags.</summary>
    public static DisconnectData RecordOf(LocalPlayer me, LocalPlayer opponent) => new()
    {
        PlayerId = me.ID.Value ?? "",
        MyElo = me.ELO.Value,
        MyIsAnonymous = me.IsAnonymous.Value,
        OpponentElo = opponent.ELO.Value,
        OpponentIsAnonymous = opponent.IsAnonymous.Value,
    };

    public void ClearDisconnectData()
    {
        if (!IsDue()) return;
        if (_saveDataService.HasData(DisconnectData.DisconnectDataKey)) _saveDataService.DeleteData(DisconnectData.DisconnectDataKey);
    }

    public void Init(BaseIUseCaseArgs args)
    {
        var record = (HandleDisconnectDataUseCaseArgs)args;
        _saveDataService = record.SaveDataService;
        _loginService = record.LoginService;
    }

    public void Dispose()
    {
    }

    private bool IsDue() => AppContextData.Instance.IsMultiplayer.Value && _loginService.Type.CurrentValue != LoginType.Anonymous;
}
