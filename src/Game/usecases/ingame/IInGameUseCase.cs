using Board;
using Data.Multiplayer;
using Engine;
using Menus.InGameMenu;
using Menus.Popup;
using Services.Auth;
using Services.ELO;
using Services.Leaderboards;
using Services.Matchmaking;
using Services.SaveData;
using Tavrin;

namespace UseCases;

/// <summary>The game scene's doorway to the match's services: the turn controls, the match's events, and the end of the match.</summary>
public interface IInGameUseCase : IUseCase, IDisposable
{
    /// <summary>The opponent's relay connection dropped; the argument is the opponent, or none when the lobby holds none.</summary>
    Signal<LocalPlayer?> OnRelayPlayerDisconnected { get; }
    /// <summary>A player left the lobby.</summary>
    OnPlayerLeftEvent OnPlayerLeft { get; }
    InvalidMoveEvent OnInvalidMove { get; }
    PieceClickedEvent OnPieceClicked { get; }

    /// <summary>Leaves the match: stores the departure record when the match runs, shuts the network down and leaves the lobby.</summary>
    Task LeaveLobbyAsync();

    /// <summary>The lobby player at a slot; none past the last.</summary>
    LocalPlayer? GetLocalPlayer(int index);

    /// <summary>The active player's clock ran out: the match is lost without an increment, else the turn is.</summary>
    void ProcessTimeOver();

    /// <summary>The pass.</summary>
    void SwitchPlayer();

    /// <summary>Ends the match at once with a winner drawn at random; such an end is never rated.</summary>
    void ForceGameOver();

    void OnActionLimitReached();

    /// <summary>Plays the game-over sound, rates an online match between two account holders once, and opens the game-over popup.</summary>
    Task ProcessGameOverAsync();

    /// <summary>The opponent has gone while the match ran: rated once as a win for the player who stayed, then the game-over popup.</summary>
    Task ProcessPlayerLeftAsync(LocalPlayer? playerLeft);

    void ClearMarkers();
}

/// <summary>The services and scene objects of the in-game use case.</summary>
public record InGameUseCaseArgs : BaseIUseCaseArgs
{
    public IMatchMakingService MatchMakingService = null!;
    public IELOCalculatorService EloCalculatorService = null!;
    public ILoginService LoginService = null!;
    public ILeaderboardService LeaderboardService = null!;
    public BoardManager BoardManager = null!;
    public ActionManager ActionManager = null!;
    public ISaveDataService SaveDataService = null!;
    public IPopupFactory PopupFactory = null!;
}
