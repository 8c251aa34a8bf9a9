using Engine;
using Menus.Common;

namespace Menus.Local;

/// <summary>The set-up of a match on this device: the game-mode picker, Back and Start.</summary>
public sealed class LocalModeMenuView : GameModeHostView
{
    internal CommonButton _buttonBack = null!;
    internal CommonButton _buttonStart = null!;

    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
    public Signal OnClickedStartButton => _buttonStart.EventOnClicked;
}
