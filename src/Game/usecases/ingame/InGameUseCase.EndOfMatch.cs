using System.Globalization;
using Audio;
using Data.Multiplayer;
using Data.SaveData;
using Engine;
using Engine.Networking;
using Gameplay;
using Menus.Popup;
using Services.ELO;
using Tavrin;
using UseCases.Common;

namespace UseCases;

/// <summary>
/// The end of a match on this device: game over, the opponent's departure, and leaving. Each device posts its own
/// player's new rating only, and a match is rated at most once, whatever mix of game over, departure and Retry comes:
/// a post that failed may be posted again, one that went through never. A forced end, a match with a guest, a game
/// over after the opponent has left the lobby and this device's own lost connection are not rated. Players are told
/// apart by their slot index, never by name; the opponent is remembered from the match's start, so an opponent who has
/// left the lobby since still has a row.
/// </summary>
public sealed partial class InGameUseCase
{
    /// <summary>The opponent in the lobby when the match began; none in a local match.</summary>
    private LocalPlayer? _opponent;
    private bool _forcedEnd;
    private bool _ownConnectionLost;
    private bool _rated;
    private bool _ratingUnderWay;

    public async Task ProcessGameOverAsync()
    {
        AudioManager.Instance.PlaySE(AudioConsts.GameOver);
        if (!IsOnline)
        {
            OpenGameOverPopup(LocalRow);
            return;
        }

        var me = LobbyContext.LocalPlayer.Value;
        var opponent = LobbyContext.OtherPlayer;
        if (UnratedBecause(me, opponent, "the opponent has left the lobby") is { } why) KeepRatings(why);
        else await RateOnceAsync(me, opponent!, WinnerIndex() is not { } winner ? MatchResult.Draw : winner == me.Index.Value ? MatchResult.Win : MatchResult.Lose);
        var winnerIndex = WinnerIndex();
        OpenGameOverPopup((i, p) => OnlineRow(i, p, p.PlayerIndex.Value == winnerIndex));
    }

    public async Task ProcessPlayerLeftAsync(LocalPlayer? playerLeft)
    {
        var me = LobbyContext.LocalPlayer.Value;
        var leaver = playerLeft ?? _opponent;
        if (UnratedBecause(me, leaver, "the opponent is not known") is { } why) KeepRatings(why);
        else await RateOnceAsync(me, leaver!, MatchResult.Win);
        OpenGameOverPopup((i, p) => DepartureRow(i, p, me, leaver));
    }

    public async Task LeaveLobbyAsync()
    {
        if (!IsOnline) return;
        if (!Match.IsGameOver) await StoreDepartureAsync();
        if (World.CurrentOrNull is { } world) NetworkManager.CurrentFor(world)?.Shutdown();
        SignedInGuard.Check(_loginService);
        await _matchMakingService.LeaveLobbyAsync();
    }

    /// <summary>Why this end of the match is not rated, or none when it is.</summary>
    private string? UnratedBecause(LocalPlayer me, LocalPlayer? opponent, string withoutOpponent) =>
        opponent is null ? withoutOpponent
        : me.IsAnonymous.Value || opponent.IsAnonymous.Value ? "a guest played"
        : _forcedEnd ? "the match was ended by force"
        : _ownConnectionLost ? "this device lost its connection"
        : null;

    private void RememberMatchPlayers() => _opponent = IsOnline ? LobbyContext.OtherPlayer : null;

    /// <summary>Posts this device's player's new rating unless this match was rated already or is being rated.</summary>
    private async Task RateOnceAsync(LocalPlayer player1, LocalPlayer player2, MatchResult result)
    {
        if (_rated || _ratingUnderWay)
        {
            Log.Info("This match is rated already");
            return;
        }
        _ratingUnderWay = true;
        try
        {
            await UpdateEloAsync(player1, player2, result);
            _rated = true;
        }
        finally
        {
            _ratingUnderWay = false;
        }
    }

    /// <summary>An unrated end: each match player's previous rating is its rating, so the popup shows no change.</summary>
    private void KeepRatings(string why)
    {
        if (_rated) return;
        Log.Info("The match is not rated: " + why);
        foreach (var player in Match.Players) player.PreviousELO.OnNext(player.ELO.Value);
    }

    private async Task UpdateEloAsync(LocalPlayer player1, LocalPlayer player2, MatchResult result)
    {
        var g1 = MatchPlayerAt(player1.Index.Value);
        var g2 = MatchPlayerAt(player2.Index.Value);
        var change = _eloCalculatorService.ComputeELO(player1.ELO.Value, player2.ELO.Value, result);
        var entry = await _leaderboardService.UpdatePlayerELOAsync(player1.ELO.Value + change);
        g1?.PreviousELO.OnNext(player1.ELO.Value);
        g2?.PreviousELO.OnNext(player2.ELO.Value);
        player1.ELO.Value = Math.Truncate(entry.Score);
        player2.ELO.Value -= Math.Truncate(change);
        g1?.ELO.OnNext(player1.ELO.Value);
        g2?.ELO.OnNext(player2.ELO.Value);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "player1 - {0} w/ elo: {1} vs player2 - {2} w/ elo: {3} - result: {4}",
            LobbyDataText.Escape(player1.DisplayName.Value), player1.ELO.Value, LobbyDataText.Escape(player2.DisplayName.Value), player2.ELO.Value, result));
    }

    /// <summary>Stores the departure record of a running match; without a known opponent there is nothing to record.</summary>
    private Task StoreDepartureAsync()
    {
        if ((LobbyContext.OtherPlayer ?? _opponent) is not { } opponent)
        {
            Log.Warning("No departure record is stored: the match has no known opponent");
            return Task.CompletedTask;
        }
        return _saveDataService.SetAsync(DisconnectData.DisconnectDataKey, HandleDisconnectDataUseCase.RecordOf(LobbyContext.LocalPlayer.Value, opponent));
    }

    /// <summary>One row for each of the match's two players, in their order, then the popup.</summary>
    private void OpenGameOverPopup(Func<int, Player, PlayerData> row)
    {
        var args = new GameOverPopupArgs();
        var players = Match.Players;
        for (var i = 0; i < players.Length; i++) args.AddPlayerData(row(i, players[i]));
        _popupFactory.CreatePopup<GameOverPopup, GameOverPopupArgs>(args);
    }

    private PlayerData LocalRow(int i, Player p)
    {
        var row = PieceRow(i);
        row.PlayerName = "Player " + (p.PlayerIndex.Value + 1).ToString(CultureInfo.InvariantCulture);
        row.IsWinner = p.PlayerIndex.Value == WinnerIndex();
        row.IsLocal = true;
        return row;
    }

    private PlayerData OnlineRow(int i, Player p, bool isWinner)
    {
        var lobbyPlayer = LobbyPlayerAt(p.PlayerIndex.Value);
        var row = PieceRow(i);
        row.PlayerName = lobbyPlayer?.DisplayName.Value ?? p.DisplayName.Value;
        row.PreviousElo = p.PreviousELO.Value;
        row.NewELO = p.ELO.Value;
        row.IsWinner = isWinner;
        row.IsAnonymous = lobbyPlayer?.IsAnonymous.Value ?? false;
        return row;
    }

    /// <summary>The player who stayed (this device's) wins; the other row is the leaver's.</summary>
    private PlayerData DepartureRow(int i, Player p, LocalPlayer me, LocalPlayer? leaver)
    {
        var isMine = p.PlayerIndex.Value == me.Index.Value;
        var row = PieceRow(i);
        row.PlayerName = p.DisplayName.Value;
        row.PreviousElo = p.PreviousELO.Value;
        row.NewELO = p.ELO.Value;
        row.IsWinner = isMine;
        row.IsAnonymous = isMine ? me.IsAnonymous.Value : leaver?.IsAnonymous.Value ?? false;
        return row;
    }

    /// <summary>The knight of the default theme, white for the first row and black for the second.</summary>
    private PlayerData PieceRow(int i)
    {
        var theme = _listThemeProfiles.GetDefaultThemeProfile();
        var knight = theme?.GetPieceTheme(PieceName.Knight);
        var row = new PlayerData { ProfileIndex = i, PieceSprite = i == 0 ? knight?.spriteWhitePiece : knight?.spriteBlackPiece };
        if (theme is not null) row.PieceTintColor = i == 0 ? theme.colorTintWhitePiece : theme.colorTintBlackPiece;
        return row;
    }

    /// <summary>The winner's slot index when the in-match context names a winner of this match; a winner left from an earlier match does not count.</summary>
    private static int? WinnerIndex() =>
        Match.Winner is { } winner && Array.IndexOf(Match.Players, winner) >= 0 ? winner.PlayerIndex.Value : null;

    private static Player? MatchPlayerAt(int index) => Match.Players.FirstOrDefault(p => p.PlayerIndex.Value == index);

    /// <summary>The lobby player of a slot index: this device's own, one still in the lobby, or the opponent who began the match.</summary>
    private LocalPlayer? LobbyPlayerAt(int index)
    {
        var me = LobbyContext.LocalPlayer.Value;
        if (me.Index.Value == index) return me;
        return LobbyContext.LocalLobby.Value.LocalPlayers.FirstOrDefault(p => p.Index.Value == index && p.ID.Value != me.ID.Value)
            ?? (_opponent?.Index.Value == index ? _opponent : null);
    }
}
