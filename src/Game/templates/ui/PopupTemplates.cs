/*
 * Builds the modal popups and loading overlays in code and registers a builder for each under a
 * content path. Register only hands over the builders; each runs with a world and returns a new
 * root object. The builders share one pattern: ModalRoot makes the dimmed root and its
 * CanvasGroup, the widgets follow, and the component goes on the root with its fields assigned by
 * hand. A field added to such a component therefore needs its assignment here too.
 */
using System.Numerics;
using Engine;
using Menus.Kit;
using Menus.Loading;
using Menus.Popup;

namespace Templates;

/// <summary>The popups and loading overlays, built under the resource paths their factories load them from.</summary>
public static class PopupTemplates
{
    /// <summary>
    /// Must run before a factory asks for one of these paths. Each path is the factory's folder
    /// plus the class name, so renaming a class changes its path as well.
    /// </summary>
    public static void Register(World world)
    {
        var content = world.Content;
        content.RegisterTemplate(PopupFactory.TemplateFolder + nameof(CommonPopup), BuildCommonPopup);
        content.RegisterTemplate(PopupFactory.TemplateFolder + nameof(GameOverPopup), BuildGameOverPopup);
        content.RegisterTemplate(LoadingFactory.TemplateFolder + nameof(BasicLoading), BuildBasicLoading);
        content.RegisterTemplate(LoadingFactory.TemplateFolder + nameof(AutoMatchLoading), BuildAutoMatchLoading);
    }

    /// <summary>A full-screen modal root: a dimmed backdrop that catches every click meant for what lies behind.</summary>
    private static SceneObject ModalRoot(World world, string name, out CanvasGroup group)
    {
        var root = world.CreateObject(name, rect: true);
        root.RectTransform!.Stretch();
        group = root.AddComponent<CanvasGroup>();
        // The backdrop is the root's first child, so whatever a builder adds afterwards is drawn
        // above it and can still be clicked.
        Ui.Fill(root, "Dim", Palette.Dim, catchesPointer: true);
        return root;
    }

    /// <summary>A row of centred buttons: only the active ones take a place.</summary>
    private static SceneObject ButtonRow(SceneObject parent, float y, float width, Vector2 cell)
    {
        // Anchored to the middle of the parent's bottom edge; the row is as high as one cell, so
        // it holds a single line of buttons.
        var row = parent.World.CreateObject("Buttons", parent.Transform, rect: true).At(0, y, width, cell.Y, 0.5f, 0f);
        var grid = row.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(40, 0);
        // With 300-wide cells in a 980-wide row, two active buttons take 300 + 40 + 300 = 640 and
        // leave 170 on each side; a single one leaves 340.
        grid.CenterHorizontally = true;
        return row;
    }

    public static SceneObject BuildCommonPopup(World world)
    {
        var root = ModalRoot(world, nameof(CommonPopup), out var group);
        var panel = Ui.Panel(root, "Panel", 0, 0, 1080, 600, Palette.PanelRaised).Object;
        var header = Ui.Text(panel, "Header", "", 0, -40, 980, 80, Ui.HeaderSize * 0.8f, Palette.Title, anchorY: 1f);
        // Measured from the panel's centre, the text spans -140 to 160, between the header's lower
        // edge at 180 and the buttons' upper edge at -154. A taller box would run into one of
        // them.
        var message = Ui.Text(panel, "Content", "", 0, 10, 960, 300, Ui.BodySize, Palette.Text);
        var buttons = ButtonRow(panel, 50, 980, new Vector2(300, 96));
        // The position is 0, 0 because the row's grid places its children; the size repeats the
        // grid's cell.
        var ok = Ui.Button(buttons, "OK", "OK", 0, 0, 300, 96);
        var retry = Ui.Button(buttons, "Retry", "Retry", 0, 0, 300, 96);
        var popup = root.AddComponent<CommonPopup>();
        popup._canvasGroup = group;
        popup._textHeader = header;
        popup._textContent = message;
        popup._buttonOK = ok;
        popup._buttonRetry = retry;
        return root;
    }

    public static SceneObject BuildGameOverPopup(World world)
    {
        var root = ModalRoot(world, nameof(GameOverPopup), out var group);
        var panel = Ui.Panel(root, "Panel", 0, 0, 1320, 800, Palette.PanelRaised).Object;
        var header = Ui.Text(panel, "Header", "", 0, -40, 1200, 110, 84, Palette.Title, anchorY: 1f).Fitted();
        // Left profile first, then right. At 520 wide they span -580 to -60 and 60 to 580, inside
        // the panel's half width of 660.
        var views = new[] { Profile(panel, "Player 1", -320), Profile(panel, "Player 2", 320) };
        var buttons = ButtonRow(panel, 50, 1200, new Vector2(320, 96));
        var close = Ui.Button(buttons, "Close", "Close", 0, 0, 320, 96);
        var rematch = Ui.Button(buttons, "Rematch", "Rematch", 0, 0, 320, 96, ButtonStyle.Secondary);
        var popup = root.AddComponent<GameOverPopup>();
        popup._canvasGroup = group;
        popup._textHeader = header;
        popup._profileViews = views;
        popup._buttonClose = close;
        popup._buttonRematch = rematch;
        return root;
    }

    private static GameOverPlayerProfilePopupItem Profile(SceneObject panel, string name, float x)
    {
        var frame = Ui.Panel(panel, name, x, 10, 520, 440, Palette.Panel, edge: false).Object;
        var outline = frame.AddComponent<Outline>();
        var picture = frame.World.CreateObject("Piece", frame.Transform, rect: true).At(0, -30, 200, 200, 0.5f, 1f);
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        // The picture is decoration and must not take pointer input.
        image.RaycastTarget = false;
        var playerName = Ui.Text(frame, "Name", "", 0, 160, 480, 60, 44, Palette.Text, anchorY: 0f).Fitted();
        // Both texts are measured from the frame's bottom: the rating fills 60 to 160 and the name
        // starts at 160, directly above it.
        var elo = Ui.Text(frame, "ELO", "", 0, 60, 480, 100, Ui.BodySize, Palette.TextDim, anchorY: 0f);
        var item = frame.AddComponent<GameOverPlayerProfilePopupItem>();
        item._imagePiece = image;
        item._textName = playerName;
        item._textELO = elo;
        item._outline = outline;
        // Every profile starts as not the winner; the call comes after the assignments so that the
        // item already has its outline and texts.
        item.SetWinner(false);
        return item;
    }

    /// <summary>The turning gold arc of a wait, centred across <paramref name="parent"/> at height <paramref name="y"/>.</summary>
    private static void AddSpinner(SceneObject parent, float y, float size, float anchorY)
    {
        // The anchor decides what y is measured from: 0.5 means the parent's centre, 1 its top
        // edge, where a negative y moves the arc down.
        var spinner = parent.World.CreateObject("Spinner", parent.Transform, rect: true).At(0, y, size, size, 0.5f, anchorY);
        var arc = spinner.AddComponent<Image>();
        arc.Sprite = UiPictures.For(parent.World).Arc();
        arc.Color = Palette.Accent;
        arc.RaycastTarget = false;
        spinner.AddComponent<Spinner>();
    }

    public static SceneObject BuildBasicLoading(World world)
    {
        var root = ModalRoot(world, nameof(BasicLoading), out var group);
        // The arc spans -20 to 100 around the screen's centre, which leaves 20 units above the
        // text's upper edge at -40.
        AddSpinner(root, 40, 120, 0.5f);
        Ui.Text(root, "Text", "Loading...", 0, -70, 600, 60, Ui.BodySize, Palette.Text);
        var loading = root.AddComponent<BasicLoading>();
        loading._canvasGroup = group;
        return root;
    }

    public static SceneObject BuildAutoMatchLoading(World world)
    {
        var root = ModalRoot(world, nameof(AutoMatchLoading), out var group);
        var panel = Ui.Panel(root, "Panel", 0, 0, 900, 520, Palette.PanelRaised).Object;
        // Hung from the panel's top, the arc covers 60 to 170 of its 520 units; the text follows
        // at 190 to 330 and the button at 374 to 470.
        AddSpinner(panel, -60, 110, 1f);
        var text = Ui.Text(panel, "Content", "", 0, 0, 820, 140, 40, Palette.Text);
        var cancel = Ui.Button(panel, "Cancel", "Cancel", 0, 50, 320, 96, ButtonStyle.Secondary, anchorY: 0f);
        var loading = root.AddComponent<AutoMatchLoading>();
        loading._canvasGroup = group;
        loading._textContent = text;
        loading._buttonCancel = cancel;
        return root;
    }
}
