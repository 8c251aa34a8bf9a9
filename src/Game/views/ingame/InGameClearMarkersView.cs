using Engine;
using Menus.Common;

namespace Menus.InGameMenu;

/// <summary>The button that takes every move marker off the board.</summary>
public sealed class InGameClearMarkersView : UIBaseView
{
    internal CommonButton _buttonClearMarkers = null!;

    public Signal OnClickedClearMarkers => _buttonClearMarkers.EventOnClicked;
}
