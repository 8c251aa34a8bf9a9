using Engine;
using Menus.Common;
using Tavrin;

namespace Menus.Local;

/// <summary>The set-up of a match on this device: the game-mode picker, Back and Start.</summary>
public sealed class LocalModeMenuView : UIBaseView
{
    internal CommonGameModeMenuView _gameModeView = null!;
    internal CommonButton _buttonBack = null!;
    internal CommonButton _buttonStart = null!;

    public CommonGameModeMenuView GameModeView => _gameModeView;

    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
    public Signal OnClickedStartButton => _buttonStart.EventOnClicked;

    public Signal<GameMode> OnChangedGameMode => _gameModeView.OnChangedGameMode;
    public Signal<int> OnChangedPlayerCount => _gameModeView.OnChangedPlayerCount;
    public Signal<string> OnChangedBoardName => _gameModeView.OnChangedBoardName;
    public Signal<int> OnChangedGameTimer => _gameModeView.OnChangedGameTimer;
    public Signal<int> OnChangedGameTimerIncrement => _gameModeView.OnChangedGameTimerIncrement;

    protected override void OnShown() => _gameModeView.Show();
}
