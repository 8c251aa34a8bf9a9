using Core;
using Engine;
using Menus.Kit;

namespace Menus.Popup;

/// <summary>
/// The one popup factory: it makes each popup from its template at "Prefabs/UI/Popup/" plus the popup's type name on
/// first need, keeps every popup it made (open or closed) for reuse, and draws them on its own canvas above every
/// scene and loading overlay. It lives as long as the game, so a popup opened as a scene ends stays open over the next.
/// </summary>
public sealed class PopupFactory : SingletonComponent<PopupFactory>, IPopupFactory
{
    public const string TemplateFolder = "Prefabs/UI/Popup/";
    public const int SortOrder = 2;

    internal SceneObject _popupCanvas = null!;
    private readonly List<BasePopup> _pool = new();

    /// <summary>Every popup made so far, in the order they were made.</summary>
    public IReadOnlyList<BasePopup> Pool => _pool;

    protected override void Init() => InitFactory();

    public void InitFactory() => _popupCanvas = Ui.Canvas(World, "PopupCanvas", SortOrder, Object.Transform);

    /// <summary>
    /// Opens a popup of the type filled from <paramref name="args"/>. Data the popup refuses is passed on to the caller,
    /// and the popup goes back to the pool closed: it never counts as open without having been shown.
    /// </summary>
    public void CreatePopup<TPopup, TArgs>(TArgs args) where TPopup : BasePopup where TArgs : BasePopupArgs
    {
        var popup = GetPopup<TPopup>();
        popup.Object.SetActive(true);
        popup.Transform.SetAsLastSibling();
        try
        {
            popup.SetData(args);
        }
        catch
        {
            popup.Object.SetActive(false);
            throw;
        }
        popup.Show();
    }

    private TPopup GetPopup<TPopup>() where TPopup : BasePopup
    {
        foreach (var p in _pool)
            if (!p.Object.ActiveSelf && p.GetType() == typeof(TPopup))
            {
                p.Object.SetActive(true);
                return (TPopup)p;
            }
        var popup = TemplateCopies.Make<TPopup>(World, TemplateFolder, _popupCanvas.Transform);
        _pool.Add(popup);
        return popup;
    }

    public void HidePopup<TPopup>() where TPopup : BasePopup
    {
        var open = _pool.FirstOrDefault(p => p.Object.ActiveSelf && p.GetType() == typeof(TPopup));
        if (open is null)
        {
            Log.Warning("no popup to hide!");
            return;
        }
        open.Object.SetActive(false);
    }

    public void Clear()
    {
        foreach (var p in _pool) p.Object.SetActive(false);
    }

    /// <summary>The popups open now, bottom to top.</summary>
    public IEnumerable<BasePopup> OpenPopups() =>
        _pool.Where(p => p.Object.ActiveSelf).OrderBy(p => p.Transform.SiblingIndex);
}
