using System.Globalization;
using System.Text.Json;
using Data.SaveData;
using Engine;
using Services.Auth;
using LoginType = Services.Auth.LoginType;
using Services.ELO;
using Services.Leaderboards;
using Services.SaveData;
using UseCases.Common;

namespace UseCases;

/// <summary>
/// Reads the player's rating from the leaderboard. A player without an entry is seeded with the starting rating. A
/// stored departure record of this player from a match between two account holders is charged once as a loss,
/// computed from the two ratings stored when the player left; any other record is deleted without a charge.
/// </summary>
public class GetPlayerEloUseCase : IGetPlayerELOUseCase
{
    private ILoginService _loginService = null!;
    private ILeaderboardService _leaderboardService = null!;
    private IELOCalculatorService _eloCalculatorService = null!;
    private ISaveDataService _saveDataService = null!;

    private static string DisconnectDataKey => DisconnectData.DisconnectDataKey;

    public virtual bool IsAnonymousUser => _loginService.Type.CurrentValue == LoginType.Anonymous;

    public virtual double ELO => _leaderboardService.ELO;

    public virtual async Task<double> GetPlayerELOAsync()
    {
        SignedInGuard.Check(_loginService);
        var entry = await _leaderboardService.GetPlayerELOAsync();
        if (entry is null)
        {
            await _leaderboardService.UpdatePlayerELOAsync(_eloCalculatorService.DefaultELO);
            _leaderboardService.ELO = Math.Truncate(_eloCalculatorService.DefaultELO);
            return _eloCalculatorService.DefaultELO;
        }

        _leaderboardService.ELO = Math.Truncate(entry.Score);
        if (!_saveDataService.HasData(DisconnectDataKey))
        {
            Log.Info("didn't find disconnect data");
            return ELO;
        }
        Log.Info("found disconnect! previous elo: " + Text(ELO));

        var record = await ReadDepartureAsync();
        if (record is null || record.PlayerId != _loginService.PlayerID || record.MyIsAnonymous || record.OpponentIsAnonymous)
        {
            _saveDataService.DeleteData(DisconnectDataKey);
            return ELO;
        }

        var change = _eloCalculatorService.ComputeELO(record.MyElo, record.OpponentElo, MatchResult.Lose);
        await _leaderboardService.UpdatePlayerELOAsync(ELO + change);
        Log.Info("new elo: " + Text(ELO) + " elo change: " + Text(change));
        _saveDataService.DeleteData(DisconnectDataKey);
        return ELO;
    }

    public virtual Task SettleGuestDepartureAsync()
    {
        if (_saveDataService.HasData(DisconnectDataKey))
        {
            Log.Info("a guest's departure record was deleted without a charge");
            _saveDataService.DeleteData(DisconnectDataKey);
        }
        return Task.CompletedTask;
    }

    public virtual void Init(BaseIUseCaseArgs args)
    {
        var record = (GetPlayerELOUseCaseArgs)args;
        _eloCalculatorService = record.EloCalculatorService;
        _loginService = record.LoginService;
        _leaderboardService = record.LeaderboardService;
        _saveDataService = record.SaveDataService;
    }

    public virtual void Dispose()
    {
    }

    /// <summary>The stored departure record; none, with a warning, when its text is not the record's JSON.</summary>
    private async Task<DisconnectData?> ReadDepartureAsync()
    {
        try
        {
            return await _saveDataService.GetAsync<DisconnectData>(DisconnectDataKey);
        }
        catch (JsonException e)
        {
            Log.Warning("The stored departure record could not be read and is deleted without a charge: " + e.Message);
            return null;
        }
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
