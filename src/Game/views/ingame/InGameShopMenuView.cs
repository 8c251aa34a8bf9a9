using System.Numerics;
using Data;
using Databases;
using Engine;
using Menus.Common;
using R3;
using Tavrin;

namespace Menus.InGameMenu;

/// <summary>
/// The shop drawer at the side of the board: one card per piece kind the board sells, shown in the colour of the
/// player to move. The drawer slides open and shut with its button; the cards buy pieces through the board.
/// </summary>
public sealed class InGameShopMenuView : UIBaseView
{
    public const float SlideSeconds = 0.5f;
    public const float DrawerOpenX = 0, DrawerClosedX = 450;
    public const float ButtonOpenX = 500, ButtonClosedX = 350;

    internal RectTransform _shopRectTransform = null!;
    internal RectTransform _shopButtonTransform = null!;
    internal List<Template> _pieceTemplates = [];
    internal Template _templatePiecePanel = null!;
    internal Template _templateRootPiecePanel = null!;
    internal Template _templateSpawnSquare = null!;
    internal GridLayoutGroup _rootGridShopPieces = null!;
    internal CommonButton _buttonShop = null!;
    internal Label? _textShopButton;

    public readonly PieceClickedEvent OnClickedShopPiece = new();
    /// <summary>The colour the cards show their pieces in: the colour of the player to move.</summary>
    public readonly ReactiveProperty<PieceColor> CurrentShopPieceColor = new(PieceColor.White);

    private readonly List<Piece> _pieces = [];
    private readonly List<InGameShopPiecePanel> _panels = [];
    private ListCustomGameSettings? _listCustomGameSettings;
    private ListThemeProfiles? _listThemeProfiles;
    private IDisposable? _colorSubscription;
    private bool _isShopShowing;
    private bool _isDraggable;

    public Signal OnClickedShopButton => _buttonShop.EventOnClicked;

    public IReadOnlyList<InGameShopPiecePanel> Panels => _panels;
    public IReadOnlyList<Piece> Pieces => _pieces;
    public bool IsShopShowing => _isShopShowing;
    public bool IsDraggable => _isDraggable;
    public RectTransform Drawer => _shopRectTransform;
    public RectTransform ShopButton => _shopButtonTransform;

    /// <summary>The drawer keeps the place and visibility it was built with.</summary>
    protected override void Start()
    {
    }

    /// <summary>Builds one card per piece kind the chosen board sells, in the order of the piece templates.</summary>
    public void InitializeShop()
    {
        _listCustomGameSettings = World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath);
        _listThemeProfiles = World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath);
        _colorSubscription?.Dispose();
        _colorSubscription = CurrentShopPieceColor.Skip(1).Subscribe(_ => UpdatePieceColor());

        var boardName = AppContextData.Instance.BoardName.Value ?? "";
        var settings = _listCustomGameSettings.GetCurrentCustomGameSettings(boardName)
            ?? throw new InvalidOperationException($"no game settings for the board \"{boardName}\"");
        _rootGridShopPieces.CellSize = new Vector2(settings.ShopBoardCellSize.x, settings.ShopBoardCellSize.y);

        foreach (var template in _pieceTemplates)
        {
            var kind = InGamePieceToolTipMenuView.ReadPieceName(template.Name);
            if (kind == PieceName.Empty || !settings.AvailablePieces.Contains(kind)) continue;
            var holder = World.Instantiate(_templateRootPiecePanel, _rootGridShopPieces.Transform);
            holder.Name = "Root " + template.Name;
            var cardObject = World.Instantiate(_templatePiecePanel, holder.Transform);
            var card = cardObject.GetComponent<InGameShopPiecePanel>()
                ?? throw new InvalidOperationException($"the card template \"{_templatePiecePanel.Name}\" has no InGameShopPiecePanel");
            card.panelInShop = holder.RectTransform!;
            card.spawnSquare = _templateSpawnSquare;
            card.OnPieceClicked.AddListener(OnClickedShopPiece.Invoke);
            card.IsDraggable = _isDraggable;
            _panels.Add(card);

            var pieceObject = World.Instantiate(template, cardObject.Transform);
            // The card shows the piece in its own picture and takes the pointer itself: the piece's world picture and
            // click area stay off.
            foreach (var sprite in pieceObject.GetComponentsInChildren<SpriteRenderer>(true)) sprite.Enabled = false;
            foreach (var hitBox in pieceObject.GetComponentsInChildren<HitBox>(true)) hitBox.Enabled = false;
            var piece = pieceObject.GetComponent<Piece>() ?? throw new InvalidOperationException($"the template \"{template.Name}\" has no Piece");
            piece.pieceColor = CurrentShopPieceColor.Value;
            _pieces.Add(piece);
            card.SetUp();
        }
        UpdatePieceColor();
    }

    /// <summary>Shows every card's piece in the current shop colour, white or black.</summary>
    public void UpdatePieceColor()
    {
        var theme = _listThemeProfiles?.GetDefaultThemeProfile();
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            var image = _panels[i].PieceImage;
            var pictures = theme?.GetPieceTheme(Board.BoardManager.ToPieceName(piece.Name));
            var color = CurrentShopPieceColor.Value;
            switch (color)
            {
                case PieceColor.White:
                    image.Sprite = pictures?.spriteWhitePiece;
                    image.Color = theme?.colorTintWhitePiece ?? Color.White;
                    break;
                case PieceColor.Black:
                    image.Sprite = pictures?.spriteBlackPiece;
                    image.Color = theme?.colorTintBlackPiece ?? Color.White;
                    break;
                default:
                    throw new InvalidOperationException("Other colors aren't implemented yet");
            }
            image.PreserveAspect = true;
            piece.pieceColor = color;
        }
    }

    /// <summary>Slides the drawer open or shut, and its button with it.</summary>
    public void ToggleShop()
    {
        World.Tweens.SlideX(_shopRectTransform, _isShopShowing ? DrawerClosedX : DrawerOpenX, SlideSeconds);
        World.Tweens.SlideX(_shopButtonTransform, _isShopShowing ? ButtonClosedX : ButtonOpenX, SlideSeconds);
        _isShopShowing = !_isShopShowing;
        ShowButtonText();
    }

    public void HideShop()
    {
        World.Tweens.SlideX(_shopRectTransform, DrawerClosedX, SlideSeconds);
        World.Tweens.SlideX(_shopButtonTransform, ButtonClosedX, SlideSeconds);
        _isShopShowing = false;
        ShowButtonText();
    }

    private void ShowButtonText()
    {
        if (_textShopButton is not null) _textShopButton.Text = _isShopShowing ? "Close" : "Shop";
    }

    /// <summary>Allows or forbids dragging the cards; a card being dragged when it is forbidden goes back to the drawer.</summary>
    public void SetInteractable(bool interactable)
    {
        foreach (var panel in _panels) panel.IsDraggable = interactable;
        _isDraggable = interactable;
    }

    /// <summary>The match is over: the drawer shuts, its button no longer opens it, and no card may be dragged.</summary>
    public void CloseForGood()
    {
        SetInteractable(false);
        ClearSelections();
        if (_isShopShowing) HideShop();
        _buttonShop.SetInteractable(false);
    }

    /// <summary>Takes every card's highlights and markers off the board (the turn changed).</summary>
    public void ClearSelections()
    {
        foreach (var panel in _panels)
        {
            if (panel.spawnSquares.Count == 0) continue;
            panel.ResetToShop();
            panel.ClearSelection();
        }
    }

    protected override void OnDestroy()
    {
        _colorSubscription?.Dispose();
        CurrentShopPieceColor.Dispose();
    }
}
