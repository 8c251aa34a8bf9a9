using Core;
using Engine;
using Menus.Kit;

namespace Menus.Loading;

/// <summary>
/// The one loading factory: one overlay of each type, made from its template at "Prefabs/UI/Loading/" plus the type
/// name on first need and reused, drawn on its own canvas above the scenes and below the popups. It lives as long as
/// the game.
/// </summary>
public sealed class LoadingFactory : SingletonComponent<LoadingFactory>, ILoadingFactory
{
    public const string TemplateFolder = "Prefabs/UI/Loading/";
    public const int SortOrder = 1;

    internal SceneObject _popupCanvas = null!;
    private readonly List<BaseLoading> _pool = new();

    public IReadOnlyList<BaseLoading> Pool => _pool;

    protected override void Init() => InitFactory();

    public void InitFactory() => _popupCanvas = Ui.Canvas(World, "LoadingCanvas", SortOrder, Object.Transform);

    public void CreateLoading<TLoading, TArgs>(TArgs args) where TLoading : BaseLoading where TArgs : BaseLoadingArgs
    {
        var loading = GetLoading<TLoading>();
        loading.Object.SetActive(true);
        loading.Transform.SetAsLastSibling();
        loading.SetData(args);
        loading.Show();
    }

    private TLoading GetLoading<TLoading>() where TLoading : BaseLoading
    {
        foreach (var l in _pool)
            if (l.GetType() == typeof(TLoading)) return (TLoading)l;
        var loading = TemplateCopies.Make<TLoading>(World, TemplateFolder, _popupCanvas.Transform);
        _pool.Add(loading);
        return loading;
    }

    public void HideLoading<TLoading>(bool force) where TLoading : BaseLoading
    {
        var open = _pool.FirstOrDefault(l => l.Object.ActiveSelf && l.GetType() == typeof(TLoading));
        if (open is null)
        {
            Log.Warning("no loading to hide!");
            return;
        }
        open.Hide(force);
    }

    public void Clear()
    {
        foreach (var l in _pool) l.Object.SetActive(false);
    }

    /// <summary>The overlay of the type when it is open now, else null.</summary>
    public TLoading? Open<TLoading>() where TLoading : BaseLoading =>
        _pool.OfType<TLoading>().FirstOrDefault(l => l.Object.ActiveSelf);
}
