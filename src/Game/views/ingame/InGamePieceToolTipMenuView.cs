using System.Numerics;
using Databases;
using Engine;
using Menus.Common;
using Tavrin;

namespace Menus.InGameMenu;

/// <summary>
/// The piece tool tip: it slides in from the side with the picture, name, price and description of a clicked piece or
/// shop card, and slides out again, emptying itself once the slide out has really ended.
/// </summary>
public sealed class InGamePieceToolTipMenuView : UIBaseView
{
    /// <summary>Seconds every slide and fade of the tool tip takes.</summary>
    public const float ToolTipSpeed = 0.5f;
    public const float ShownX = -25f;
    public const float HiddenX = -590f;

    internal CanvasGroup _tooltipCanvasGroup = null!;
    internal RectTransform _tooltipRectTransform = null!;
    internal ScrollRect _tooltipScrollView = null!;
    internal CommonButton _closeButton = null!;
    internal Image _imagePieceIcon = null!;
    internal Label _textPieceName = null!;
    internal Label _textPieceCost = null!;
    internal Label _textPieceDescription = null!;

    private bool isTooltipShowing;
    private PieceAttributeDatabase _pieceAttributeDatabase = null!;
    private ListThemeProfiles _listThemeProfiles = null!;
    private ThemeProfileDatabase.ThemeProfileAttribute? _themeAttribute;
    private ThemeProfileDatabase? _themeProfile;

    public Signal OnClickedCloseButton => _closeButton.EventOnClicked;

    public bool IsShowing => isTooltipShowing;
    public string PieceNameText => _textPieceName.Text;
    public string PieceCostText => _textPieceCost.Text;
    public string DescriptionText => _textPieceDescription.Text;
    public Image Icon => _imagePieceIcon;
    public RectTransform Panel => _tooltipRectTransform;
    public float Alpha => _tooltipCanvasGroup.Alpha;

    protected override void Start()
    {
        _pieceAttributeDatabase = World.Content.Load<PieceAttributeDatabase>(PieceAttributeDatabase.ResourcePath);
        _listThemeProfiles = World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath);
    }

    /// <summary>Fills the tool tip for a piece kind named exactly as in <see cref="PieceName"/>; another text shows no description.</summary>
    public void SetPieceInfo(PieceClickedArgs args)
    {
        var kind = ReadPieceName(args.PieceName);
        var description = _pieceAttributeDatabase.GetPieceAttribute(kind);
        _themeProfile = _listThemeProfiles.GetDefaultThemeProfile();
        _themeAttribute = _themeProfile?.GetPieceTheme(kind);
        var black = args.PieceColor == PieceColor.Black;
        _imagePieceIcon.Sprite = black ? _themeAttribute?.spriteBlackPiece : _themeAttribute?.spriteWhitePiece;
        if (_themeProfile is { } theme) _imagePieceIcon.Color = black ? theme.colorTintBlackPiece : theme.colorTintWhitePiece;
        _textPieceName.Text = args.PieceName;
        _textPieceCost.Text = "Gold: " + args.PieceCost;
        _textPieceDescription.Text = "Description:\n\n" + (kind == PieceName.Empty ? "" : description.Description);
        ScrollToTop();
    }

    /// <summary>The kind whose name is exactly <paramref name="name"/>, or <see cref="PieceName.Empty"/>.</summary>
    public static PieceName ReadPieceName(string? name) =>
        name is not null && Enum.GetNames<PieceName>().Contains(name, StringComparer.Ordinal) ? Enum.Parse<PieceName>(name) : PieceName.Empty;

    /// <summary>
    /// Slides the tool tip in or out. It cannot be shown before any piece was set: such a request slides it out.
    /// The slide out empties it when it completes; a tool tip shown again meanwhile keeps what it shows.
    /// </summary>
    public void ShowToolTip(bool show)
    {
        if (show == isTooltipShowing) return;
        if (_themeProfile is not null) isTooltipShowing = show;
        else show = isTooltipShowing;
        if (show)
        {
            World.Tweens.SlideX(_tooltipRectTransform, ShownX, ToolTipSpeed);
            World.Tweens.Fade(_tooltipCanvasGroup, 1f, ToolTipSpeed);
        }
        else
        {
            World.Tweens.SlideX(_tooltipRectTransform, HiddenX, ToolTipSpeed).Completed += Reset;
            World.Tweens.Fade(_tooltipCanvasGroup, 0f, ToolTipSpeed);
        }
        ScrollToTop();
    }

    /// <summary>Slides the tool tip out without emptying it, whatever it showed.</summary>
    public void HideTooltip()
    {
        World.Tweens.SlideX(_tooltipRectTransform, HiddenX, ToolTipSpeed);
        World.Tweens.Fade(_tooltipCanvasGroup, 0f, ToolTipSpeed);
        _tooltipScrollView.NormalizedPosition = Vector2.Zero;
        isTooltipShowing = false;
    }

    /// <summary>Empties the tool tip: no name, no price, no description, the default picture in white.</summary>
    public void Reset() => SetPieceInfo(new PieceClickedArgs { PieceName = "", PieceCost = "", PieceColor = PieceColor.White });

    /// <summary>Tints the picture for the colour of the player to move.</summary>
    public void ChangePieceColor(PieceColor pieceColor)
    {
        if (_themeProfile is not { } theme) return;
        _imagePieceIcon.Color = pieceColor == PieceColor.Black ? theme.colorTintBlackPiece : theme.colorTintWhitePiece;
    }

    private void ScrollToTop() => _tooltipScrollView.NormalizedPosition = new Vector2(1, 1);
}
