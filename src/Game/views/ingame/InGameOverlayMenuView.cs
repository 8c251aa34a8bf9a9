using Engine;
using Menus.Common;

namespace Menus.InGameMenu;

/// <summary>The match screen's head-up overlay: one panel per player seat and the match's buttons.</summary>
public sealed class InGameOverlayMenuView : UIBaseView
{
    internal InGamePlayerInfoItem[] _playerInfos = [];
    internal CommonButton _buttonShop = null!;
    internal CommonButton _buttonAddGold = null!;
    internal CommonButton _buttonSwitchPlayer = null!;
    internal CommonButton _buttonForceGameover = null!;
    internal CommonButton _buttonPause = null!;

    public IReadOnlyList<InGamePlayerInfoItem> PlayerInfos => _playerInfos;

    public Signal OnClickedShopButton => _buttonShop.EventOnClicked;
    public Signal OnClickedAddGoldButton => _buttonAddGold.EventOnClicked;
    /// <summary>The pass.</summary>
    public Signal OnClickedSwitchPlayerButton => _buttonSwitchPlayer.EventOnClicked;
    public Signal OnClickedForceGameoverButton => _buttonForceGameover.EventOnClicked;
    public Signal OnClickedPauseButton => _buttonPause.EventOnClicked;

    /// <summary>The pass is offered only to the player who may pass now: online in this device's turn, and never once the match is over.</summary>
    public void SetPassAvailable(bool available) => _buttonSwitchPlayer.SetInteractable(available);

    /// <summary>
    /// The add-gold and force-game-over buttons act on this device only, so an online match, whose two boards must stay
    /// alike, offers them disabled.
    /// </summary>
    public void SetLocalOnlyButtons(bool enabled)
    {
        _buttonAddGold.SetInteractable(enabled);
        _buttonForceGameover.SetInteractable(enabled);
    }

    /// <summary>A match that is over takes no more gold and no more turns: only the menu stays to lead out.</summary>
    public void SetMatchOver()
    {
        SetLocalOnlyButtons(false);
        SetPassAvailable(false);
    }
}
