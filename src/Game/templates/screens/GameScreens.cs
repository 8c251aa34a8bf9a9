using System.Numerics;
using Board;
using Engine;
using Menus.InGameMenu;
using Menus.Kit;
using Tavrin;

namespace Templates;

/// <summary>The views of the match screen, as the game scene's controller is given them.</summary>
public sealed record GameScreenViews(
    InGameOverlayMenuView Overlay,
    InGameShopMenuView Shop,
    InGamePauseMenuView Pause,
    InGamePieceToolTipMenuView ToolTip,
    InGameClearMarkersView ClearMarkers,
    InGameNoticeView Notice,
    RectTransform BoardFrame);

/// <summary>
/// The match screen around the board: the players' panels down the left side with the piece tool tip sliding in
/// between them, the shop drawer and the match's buttons down the right side, a notice over the board for refused
/// actions, and the pause menu. The board fills the middle, between the two columns (the camera keeps it inside the
/// board frame), so no panel ever covers it; the canvas never gets narrower than the reference's 1920 units, so the
/// columns and the board keep their room on any window shape.
/// </summary>
public static class GameScreens
{
    public const string ShopCardTemplate = "Prefabs/UI/Shop Piece Panel";
    public const string ShopHolderTemplate = "Prefabs/UI/Shop Piece Holder";
    public const string SpawnSquareTemplate = "Prefabs/Board/Spawn Square";

    public const float PanelWidth = 420, PanelHeight = 220, Margin = 24;
    private const float ToolTipWidth = 470, ToolTipHeader = 148, ToolTipPadding = 16, ToolTipMinHeight = 300;
    private const float DrawerWidth = 400, DrawerTop = 120, DrawerBottom = 222;
    private const float PassWidth = 420;

    /// <summary>Canvas units the left column takes: the shown tool tip, which stands 25 units off the screen's edge.</summary>
    public const float LeftColumn = ToolTipWidth + InGamePieceToolTipMenuView.ShownX;
    /// <summary>Canvas units the right column takes: its widest control, the pass button, with the margin.</summary>
    public const float RightColumn = PassWidth + Margin;
    /// <summary>Room kept between a column and the board, and between the tool tip and the player panels.</summary>
    public const float Gap = 16;

    /// <summary>The shop's cards in the order a player reads them; a board sells some of them.</summary>
    public static readonly PieceName[] ShopOrder =
    [
        PieceName.Pawn, PieceName.Knight, PieceName.Bishop, PieceName.Camel, PieceName.Rook, PieceName.Queen, PieceName.Scout,
        PieceName.FireMage, PieceName.FrostMage, PieceName.FogMage, PieceName.Kinetic, PieceName.Swapper, PieceName.WayMaker, PieceName.King,
    ];

    public static readonly Color Highlight = Color.FromBytes(250, 215, 90, 80);

    public static void Register(World world)
    {
        world.Content.RegisterTemplate(ShopCardTemplate, BuildShopCard);
        world.Content.RegisterTemplate(ShopHolderTemplate, w => w.CreateObject("Shop Piece Holder", rect: true));
        world.Content.RegisterTemplate(SpawnSquareTemplate, BuildSpawnSquare);
    }

    /// <summary>The views in drawing order: the overlay at the bottom, then the drawer and the tool tip, the notice, the pause menu on top.</summary>
    public static GameScreenViews Build(SceneObject canvas)
    {
        var frame = BuildBoardFrame(canvas);
        var overlay = BuildOverlay(canvas);
        var clearMarkers = BuildClearMarkers(canvas);
        var shop = BuildShop(canvas);
        var toolTip = BuildToolTip(canvas);
        var notice = BuildNotice(canvas);
        var pause = BuildPause(canvas);
        return new GameScreenViews(overlay, shop, pause, toolTip, clearMarkers, notice, frame);
    }

    /// <summary>The part of the screen the board is fitted into: between the columns, the margin above and below. Nothing is drawn there.</summary>
    public static RectTransform BuildBoardFrame(SceneObject canvas)
    {
        var frame = canvas.World.CreateObject("Board Frame", canvas.Transform, rect: true).RectTransform!;
        return frame.Stretch(LeftColumn + Gap, Margin, RightColumn + Gap, Margin);
    }

    public static InGameOverlayMenuView BuildOverlay(SceneObject canvas)
    {
        var view = Ui.View<InGameOverlayMenuView>(canvas, "InGameOverlay", showOnStart: true);
        var o = view.Object;
        // Panel 0 is the near player's (this device's, or the first player's), panel 1 the far player's.
        view._playerInfos =
        [
            PlayerPanel(o, "Player Panel 1", Margin + PanelWidth / 2, Margin + PanelHeight / 2, 0f),
            PlayerPanel(o, "Player Panel 2", Margin + PanelWidth / 2, -Margin - PanelHeight / 2, 1f),
        ];
        view._buttonPause = Ui.Button(o, "Pause", "Menu", -Margin, -Margin, 160, 72, ButtonStyle.Secondary, 1f, 1f, textSize: 32);
        view._buttonSwitchPlayer = Ui.Button(o, "Pass", "Pass Turn", -Margin, Margin, PassWidth, 96, ButtonStyle.Primary, 1f, 0f);
        view._buttonAddGold = Ui.Button(o, "AddGold", "+50 Gold", -Margin - 220, Margin + 112, 200, 70, ButtonStyle.Secondary, 1f, 0f, textSize: 30);
        view._buttonForceGameover = Ui.Button(o, "ForceGameOver", "End Match", -Margin, Margin + 112, 200, 70, ButtonStyle.Danger, 1f, 0f, textSize: 30);
        return view;
    }

    /// <summary>One player's panel: the name on a white or black header, the clock, gold and rating below it.</summary>
    private static InGamePlayerInfoItem PlayerPanel(SceneObject parent, string name, float x, float y, float anchorY)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true);
        o.RectTransform!.Place(new Vector2(0, anchorY), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(PanelWidth, PanelHeight));
        var item = o.AddComponent<InGamePlayerInfoItem>();
        item._rectTransform = o.RectTransform;

        // The backgrounds fade when the panel dims; the figures stand above them, readable either way.
        var stats = parent.World.CreateObject("Stats", o.Transform, rect: true).At(0, 0, PanelWidth - 16, 150, 0.5f, 0f);
        var statsBack = Ui.Node(stats, "Background");
        item._cgStatsBackground = statsBack.AddComponent<CanvasGroup>();
        item._imageStatsBackground = Ui.Rounded(statsBack, PanelWidth - 16, 150, Palette.Panel);
        item._imageStatsBackground.RaycastTarget = false;
        item._textTimer = Ui.Text(stats, "Clock", "00:00", 24, -4, 260, 90, 72, Palette.Text, TextAlign.Left, 0f, 1f);
        item._textGold = Ui.Text(stats, "Gold", "Gold: 0", -24, -14, 160, 44, 32, Palette.Text, TextAlign.Right, 1f, 1f);
        item._textELO = Ui.Text(stats, "ELO", "", -24, 14, 360, 40, 28, Palette.Text, TextAlign.Right, 1f, 0f).Fitted();

        var header = parent.World.CreateObject("Header", o.Transform, rect: true).At(0, 0, PanelWidth, 80, 0.5f, 1f);
        item._imageBackground = header.AddComponent<Image>();
        item._imageBackground.RaycastTarget = false;
        item._textPlayerName = Ui.Text(o, "Name", "", 0, -8, PanelWidth - 56, 64, 40, Palette.Text, TextAlign.Center, 0.5f, 1f).Fitted();
        item.SetHeaderSprite(anchorY < 0.5f);
        // Every panel starts dimmed; the game scene lights the one of the player who moves first.
        item._imageBackground.Color = item._imageBackground.Color.WithAlpha(InGamePlayerInfoItem.DimmedAlpha);
        item._cgStatsBackground.Alpha = InGamePlayerInfoItem.DimmedAlpha;
        return item;
    }

    public static InGameShopMenuView BuildShop(SceneObject canvas)
    {
        var root = Ui.Node(canvas, "InGameShop");
        var group = root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<InGameShopMenuView>();
        view._canvasGroup = group;

        var drawer = Ui.Panel(root, "Drawer", InGameShopMenuView.DrawerClosedX, -DrawerTop, DrawerWidth, 1080 - DrawerTop - DrawerBottom,
            Palette.Panel.WithAlpha(0.96f), 1f, 1f).Object;
        view._shopRectTransform = drawer.RectTransform!;
        Ui.Text(drawer, "Title", "Shop", 24, -22, 200, 56, 44, Palette.Title, TextAlign.Left, 0f, 1f);
        Ui.Text(drawer, "Hint", "Click or drag a card onto a gold square of your home rows.", 0, 10, DrawerWidth - 40, 56, 22,
            Palette.TextDim, TextAlign.Center, 0.5f, 0f);
        var grid = drawer.World.CreateObject("Cards", drawer.Transform, rect: true).At(0, -104, DrawerWidth - 30, 570, 0.5f, 1f);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.Spacing = new Vector2(12, 10);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.CenterHorizontally = true;
        view._rootGridShopPieces = layout;

        // The button rides on a rail of its own: it stands in the margin while the drawer is shut and on the drawer's
        // title strip while it is open.
        var rail = canvas.World.CreateObject("Shop Button Rail", root.Transform, rect: true).At(-650, -DrawerTop - 18, 0, 64, 1f, 1f);
        view._buttonShop = Ui.Button(rail, "Shop", "Shop", InGameShopMenuView.ButtonClosedX, 0, 200, 64, ButtonStyle.Primary, textSize: 34);
        view._shopButtonTransform = view._buttonShop.Object.RectTransform!;
        view._textShopButton = Ui.LabelOf(view._buttonShop);

        var content = canvas.World.Content;
        view._pieceTemplates = ShopOrder.Select(k => content.LoadTemplate(TemplatePaths.PieceTemplate(k))).ToList();
        view._templatePiecePanel = content.LoadTemplate(ShopCardTemplate);
        view._templateRootPiecePanel = content.LoadTemplate(ShopHolderTemplate);
        view._templateSpawnSquare = content.LoadTemplate(SpawnSquareTemplate);
        return view;
    }

    /// <summary>A shop card: the piece's picture on a small panel with its price beneath.</summary>
    private static SceneObject BuildShopCard(World world)
    {
        const float size = 105;
        var card = world.CreateObject("Shop Piece Panel", rect: true);
        card.RectTransform!.Stretch();
        Ui.Rounded(card, size, size, Palette.PiecePlate, 14);
        var picture = Ui.Node(card, "Picture");
        picture.RectTransform!.Stretch(10, 28, 10, 4);
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var tag = world.CreateObject("Price Tag", card.Transform, rect: true).At(0, 0, size, 28, 0.5f, 0f);
        var strip = Ui.Rounded(tag, size, 28, Palette.Backdrop.WithAlpha(0.85f), 10);
        strip.RaycastTarget = false;
        var price = Ui.FillText(tag, "Price", "", 24, Palette.Accent);
        var panel = card.AddComponent<InGameShopPiecePanel>();
        panel._imagePiece = image;
        panel._textPrice = price;
        return card;
    }

    /// <summary>The highlight of a home-row square: a soft gold wash over the square, never hit by the pointer.</summary>
    private static SceneObject BuildSpawnSquare(World world)
    {
        var o = world.CreateObject("Spawn Square");
        var wash = o.AddComponent<SpriteRenderer>();
        wash.Sprite = BoardPictures.For(world).Flat;
        wash.Color = Highlight;
        wash.SortingOrder = BoardDrawOrder.SpawnHighlight;
        return o;
    }

    public static InGamePauseMenuView BuildPause(SceneObject canvas)
    {
        var view = Ui.View<InGamePauseMenuView>(canvas, "InGamePause");
        var o = view.Object;
        Ui.Fill(o, "Dim", Palette.Dim, catchesPointer: true);
        var panel = Ui.Panel(o, "Panel", 0, 0, 640, 420, Palette.PanelRaised).Object;
        Ui.Text(panel, "Header", "Match Menu", 0, -40, 560, 90, Ui.HeaderSize, Palette.Title, anchorY: 1f);
        view._buttonClose = Ui.Button(panel, "Close", "Back to Match", 0, -150, 440, 96, ButtonStyle.Primary, anchorY: 1f);
        view._buttonExit = Ui.Button(panel, "Exit", "Leave Match", 0, -270, 440, 96, ButtonStyle.Danger, anchorY: 1f);
        // No settings exist yet: the button is built for the day they do and stays hidden until then.
        view._buttonSettings = Ui.Button(panel, "Settings", "Settings", 0, -390, 440, 96, ButtonStyle.Secondary, anchorY: 1f);
        view._buttonSettings.Object.SetActive(false);
        return view;
    }

    /// <summary>
    /// The piece tool tip, in the left column between the player panels: the piece's picture, name and price with the
    /// close button beside them, and the whole description below. The panel grows with the description up to the room
    /// between the panels; a longer text would scroll there.
    /// </summary>
    public static InGamePieceToolTipMenuView BuildToolTip(SceneObject canvas)
    {
        var root = Ui.Node(canvas, "InGameToolTip");
        root.AddComponent<CanvasGroup>().BlocksRaycasts = true;
        var view = root.AddComponent<InGamePieceToolTipMenuView>();
        view._canvasGroup = root.GetComponent<CanvasGroup>()!;

        var background = Ui.Panel(root, "ToolTip", InGamePieceToolTipMenuView.HiddenX, 0, ToolTipWidth, ToolTipMinHeight, Palette.PanelRaised, 0f, 0.5f);
        var panel = background.Object;
        view._tooltipRectTransform = panel.RectTransform!;
        view._tooltipCanvasGroup = panel.AddComponent<CanvasGroup>();
        view._tooltipCanvasGroup.Alpha = 0f;

        // The panel stands 25 units off the screen's edge when shown: its contents keep clear of that strip.
        const float left = 45, right = ToolTipPadding, textLeft = 181;
        var plate = canvas.World.CreateObject("Icon Plate", panel.Transform, rect: true).At(left, -16, 120, 120, 0f, 1f);
        Ui.Rounded(plate, 120, 120, Palette.PiecePlate, 14).RaycastTarget = false;
        var icon = canvas.World.CreateObject("Icon", panel.Transform, rect: true).At(left + 8, -24, 104, 104, 0f, 1f);
        view._imagePieceIcon = icon.AddComponent<Image>();
        view._imagePieceIcon.PreserveAspect = true;
        view._imagePieceIcon.RaycastTarget = false;
        view._textPieceName = Ui.Text(panel, "Name", "", textLeft, -20, ToolTipWidth - textLeft - right, 54, 40, Palette.Title, TextAlign.Left, 0f, 1f);
        const float closeWidth = 116;
        view._textPieceCost = Ui.Text(panel, "Cost", "", textLeft, -82, ToolTipWidth - textLeft - right - closeWidth - 8, 44, 30, Palette.Accent,
            TextAlign.Left, 0f, 1f);
        view._closeButton = Ui.Button(panel, "Close", "Close", -right, -80, closeWidth, 52, ButtonStyle.Secondary, 1f, 1f, textSize: 28);

        var (scroll, content) = Ui.ScrollView(panel, "Description", 0, 0, ToolTipWidth - left - right, 0);
        scroll.Object.RectTransform!.Stretch(left, ToolTipPadding, right, ToolTipHeader);
        var text = content.AddComponent<Label>();
        text.FontSize = 24;
        text.Color = Palette.Text;
        text.Alignment = TextAlign.TopLeft;
        view._tooltipScrollView = scroll;
        view._textPieceDescription = text;

        var fit = panel.AddComponent<FitHeightToContent>();
        fit.Content = content.RectTransform;
        fit.Around = ToolTipHeader + ToolTipPadding;
        fit.MinHeight = ToolTipMinHeight;
        fit.Reserved = 2 * (Margin + PanelHeight + Gap);
        fit.Background = background;
        return view;
    }

    public static InGameClearMarkersView BuildClearMarkers(SceneObject canvas)
    {
        var view = Ui.View<InGameClearMarkersView>(canvas, "InGameClearMarkers", showOnStart: true);
        view._buttonClearMarkers = Ui.Button(view.Object, "ClearMarkers", "Clear Markers", -Margin - 176, -Margin, 240, 72, ButtonStyle.Secondary,
            1f, 1f, textSize: 30);
        return view;
    }

    /// <summary>The notice over the top of the board; it never takes the pointer.</summary>
    public static InGameNoticeView BuildNotice(SceneObject canvas)
    {
        var root = canvas.World.CreateObject("InGameNotice", canvas.Transform, rect: true).At(0, -36, 900, 88, 0.5f, 1f);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var back = Ui.Rounded(root, 900, 88, Palette.Backdrop.WithAlpha(0.88f));
        back.RaycastTarget = false;
        var text = Ui.FillText(root, "Text", "", 40, Palette.Accent);
        var notice = root.AddComponent<InGameNoticeView>();
        notice._canvasGroup = group;
        notice._text = text;
        return notice;
    }
}
