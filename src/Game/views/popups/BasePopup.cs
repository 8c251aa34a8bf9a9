using Engine;

namespace Menus.Popup;

/// <summary>The base of every popup's argument record.</summary>
public record BasePopupArgs;

/// <summary>A modal panel over every screen, made and reused by the popup factory.</summary>
public abstract class BasePopup : Component
{
    internal CanvasGroup _canvasGroup = null!;

    public abstract void SetData(BasePopupArgs args);

    /// <summary>Opens the popup: seen, catching the pointer and answering.</summary>
    public virtual void Show()
    {
        Object.SetActive(true);
        _canvasGroup.Alpha = 1f;
        _canvasGroup.BlocksRaycasts = true;
        _canvasGroup.Interactable = true;
    }

    public virtual void Hide()
    {
        Object.SetActive(false);
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = false;
        _canvasGroup.Interactable = false;
    }
}

/// <summary>Opens popups by type, filled from their argument records.</summary>
public interface IPopupFactory
{
    void InitFactory();

    /// <summary>Opens a popup of type <typeparamref name="TPopup"/> filled from <paramref name="args"/>, above every open one.</summary>
    void CreatePopup<TPopup, TArgs>(TArgs args) where TPopup : BasePopup where TArgs : BasePopupArgs;

    /// <summary>Closes one open popup of the type.</summary>
    void HidePopup<TPopup>() where TPopup : BasePopup;

    /// <summary>Closes every popup.</summary>
    void Clear();
}
