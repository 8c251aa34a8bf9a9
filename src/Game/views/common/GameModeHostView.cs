using Engine;
using Tavrin;

namespace Menus.Common;

/// <summary>
/// A screen built around the game-mode picker (the local set-up, the lobby creation screen): it hands out the picker's
/// five choices under their own names and shows the picker whenever it is shown.
/// </summary>
public abstract class GameModeHostView : UIBaseView
{
    internal CommonGameModeMenuView _gameModeView = null!;

    public CommonGameModeMenuView GameModeView => _gameModeView;

    public Signal<GameMode> OnChangedGameMode => _gameModeView.OnChangedGameMode;
    public Signal<int> OnChangedPlayerCount => _gameModeView.OnChangedPlayerCount;
    public Signal<string> OnChangedBoardName => _gameModeView.OnChangedBoardName;
    public Signal<int> OnChangedGameTimer => _gameModeView.OnChangedGameTimer;
    public Signal<int> OnChangedGameTimerIncrement => _gameModeView.OnChangedGameTimerIncrement;

    protected override void OnShown() => _gameModeView.Show();
}
