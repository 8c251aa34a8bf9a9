using Engine;
using Menus.Common;

namespace Menus.Popup;

/// <summary>What a message popup shows and what its buttons do; a button is shown only when its callback is given.</summary>
public sealed record CommonPopupArgs : BasePopupArgs
{
    public string Header = "";
    public string Content = "";
    public Action? OnClickedOK;
    public Action? OnClickedRetry;
}

/// <summary>The message popup of every failure: a header, a message and OK and/or Retry, each closing the popup after its callback.</summary>
public sealed class CommonPopup : BasePopup
{
    internal Label _textHeader = null!;
    internal Label _textContent = null!;
    internal CommonButton _buttonOK = null!;
    internal CommonButton _buttonRetry = null!;
    private readonly Signal _eventOnOKClicked = new();
    private readonly Signal _eventOnRetryClicked = new();

    public Signal OnClickedOKButton => _eventOnOKClicked;
    public Signal OnClickedRetryButton => _eventOnRetryClicked;

    public string HeaderText => _textHeader.Text;
    public string ContentText => _textContent.Text;

    /// <summary>What the popup was last filled with: its texts and what each button does.</summary>
    public CommonPopupArgs? Data { get; private set; }

    public override void SetData(BasePopupArgs args)
    {
        var data = (CommonPopupArgs)args;
        Data = data;
        _buttonOK.EventOnClicked.RemoveAllListeners();
        _buttonRetry.EventOnClicked.RemoveAllListeners();
        _eventOnOKClicked.RemoveAllListeners();
        _eventOnRetryClicked.RemoveAllListeners();
        _buttonOK.Object.SetActive(false);
        _buttonRetry.Object.SetActive(false);
        _textHeader.Text = data.Header;
        _textContent.Text = data.Content;
        if (data.OnClickedOK is { } ok) Bind(_buttonOK, _eventOnOKClicked, ok);
        if (data.OnClickedRetry is { } retry) Bind(_buttonRetry, _eventOnRetryClicked, retry);
    }

    private void Bind(CommonButton button, Signal relay, Action callback)
    {
        relay.AddListener(callback);
        relay.AddListener(Hide);
        button.EventOnClicked.AddListener(relay.Invoke);
        button.Object.SetActive(true);
    }
}
