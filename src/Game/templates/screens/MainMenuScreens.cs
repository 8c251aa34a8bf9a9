/*
 * Builds the object trees of the main menu and the screens reached around it, and fills each
 * view's fields with the controls and templates it drives. Register stores the two leaderboard
 * templates and the game mode picker's; it has to run before BuildLeaderboard, which loads its
 * templates by path, and before BuildLocalMode, which builds the picker. Each public builder adds
 * one view to the canvas it is given and returns it, and the builders share no changing state.
 * Only the main menu is built with showOnStart set.
 */
using System.Numerics;
using Engine;
using Menus.Common;
using Menus.Kit;
using Menus.Leaderboard;
using Menus.Local;
using Menus.MainMenu;

namespace Templates;

/// <summary>The screens of the main menu: the menu itself, the username editor, the rules, the local set-up and the leaderboard.</summary>
public static class MainMenuScreens
{
    public const string LeaderboardRowTemplate = "Prefabs/UI/Leaderboard Row";
    public const string NoLeaderboardTemplate = "Prefabs/UI/No Leaderboard";
    /// <summary>
    /// RowHeight drives the leaderboard's whole height: the panel, the heading line, the list area
    /// and each row are computed from it.
    /// </summary>
    private const float LeaderboardWidth = 1300, RowHeight = 46;

    public static void Register(World world)
    {
        world.Content.RegisterTemplate(LeaderboardRowTemplate, BuildLeaderboardRow);
        world.Content.RegisterTemplate(NoLeaderboardTemplate, BuildNoLeaderboard);
        // The picker serves the local set-up here and also the lobby creation screen in
        // LobbyScreens, whose own Register does not register it.
        GameModePicker.Register(world);
    }

    public static MainMenuView BuildMainMenu(SceneObject canvas)
    {
        var view = Ui.View<MainMenuView>(canvas, "MainMenu", showOnStart: true);
        var o = view.Object;
        Ui.Text(o, "Title", "Tavrin", 120, -70, 700, 180, 150, Palette.Title, TextAlign.Left, 0f, 1f);

        var profile = Ui.Panel(o, "Profile", -60, -60, 640, 300, anchorX: 1f, anchorY: 1f).Object;
        view._textUsername = Ui.Text(profile, "Username", "Username: ", 40, -40, 560, 60, 40, Palette.Text, TextAlign.Left, 0f, 1f).Fitted();
        view._textELO = Ui.Text(profile, "ELO", "ELO: ", 40, -110, 560, 60, 40, Palette.Accent, TextAlign.Left, 0f, 1f).Fitted();
        view._buttonChangeUsername = Ui.Button(profile, "ChangeUsername", "Change Username", 40, -200, 400, 76, ButtonStyle.Secondary,
            0f, 1f, textSize: 32);

        // Each offset from top is the heights above plus gaps of 30: the first two buttons are 110
        // high and step by 140, the others are 100 high and step by 130. The last one ends at 330
        // + 540 + 100 = 970 units from the top, so the column is nearly full for a 1080 high
        // canvas.
        const float column = 150, top = -330;
        view._buttonSingleplayer = Ui.Button(o, "Singleplayer", "Singleplayer", column, top, 600, 110, ButtonStyle.Primary, 0f, 1f);
        view._buttonMultiplayer = Ui.Button(o, "Multiplayer", "Multiplayer", column, top - 140, 600, 110, ButtonStyle.Primary, 0f, 1f);
        view._buttonLeaderboards = Ui.Button(o, "Leaderboards", "Leaderboard", column, top - 280, 600, 100, ButtonStyle.Secondary, 0f, 1f);
        view._buttonRules = Ui.Button(o, "Rules", "Rules", column, top - 410, 600, 100, ButtonStyle.Secondary, 0f, 1f);
        view._buttonDemoVideo = Ui.Button(o, "DemoVideo", "Demo Video", column, top - 540, 600, 100, ButtonStyle.Secondary, 0f, 1f);
        Ui.Text(o, "Tagline", "Chess with mages, gold and the clock", -60, 60, 900, 60, 34, Palette.TextDim, TextAlign.Right, 1f, 0f);
        MageShowcase(o);
        return view;
    }

    /// <summary>
    /// The order here is the order on screen, three to a line. The layout in MageShowcase and its
    /// caption both count on six entries: a seventh would start a third line at y = -410, at the
    /// very bottom of the 420 high panel.
    /// </summary>
    private static readonly (Tavrin.PieceName Kind, string Name)[] Mages =
    [
        (Tavrin.PieceName.FireMage, "Fire"), (Tavrin.PieceName.FrostMage, "Frost"), (Tavrin.PieceName.FogMage, "Fog"),
        (Tavrin.PieceName.Kinetic, "Kinetic"), (Tavrin.PieceName.Swapper, "Swapper"), (Tavrin.PieceName.WayMaker, "Way-Maker"),
    ];

    /// <summary>The six mages with their names: what sets this game apart, at a glance on the main menu.</summary>
    private static void MageShowcase(SceneObject menu)
    {
        // A missing default theme is allowed for: the pictures then get no sprite and a white
        // tint, while the panel and the names are still built.
        var theme = menu.World.Content.Load<Databases.ListThemeProfiles>(Databases.ListThemeProfiles.ResourcePath).GetDefaultThemeProfile();
        var panel = Ui.Panel(menu, "Mages", -60, -420, 640, 420, Palette.Panel.WithAlpha(0.8f), 1f, 1f).Object;
        Ui.Text(panel, "Caption", "Six mages join the classic pieces", 0, -24, 600, 50, 32, Palette.TextDim, anchorY: 1f);
        for (var i = 0; i < Mages.Length; i++)
        {
            var (kind, name) = Mages[i];
            var (column, row) = (i % 3, i / 3);
            var x = -200 + column * 200f;
            var y = -90 - row * 160f;
            var picture = menu.World.CreateObject(name, panel.Transform, rect: true).At(x, y, 110, 110, 0.5f, 1f);
            var image = picture.AddComponent<Image>();
            image.Sprite = theme?.GetPieceTheme(kind).spriteWhitePiece;
            image.Color = theme?.colorTintWhitePiece ?? Color.White;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // The name stands 2 units under the 110 high picture and ends 152 below the picture's
            // top, just inside the 160 of a line. The suffix keeps the label's object name apart
            // from the picture's, which is the bare name.
            Ui.Text(panel, name + "Name", name, x, y - 112, 190, 40, 28, Palette.Text, anchorY: 1f);
        }
    }

    public static ChangeUsernameView BuildChangeUsername(SceneObject canvas)
    {
        var view = Ui.View<ChangeUsernameView>(canvas, "ChangeUsername");
        var o = view.Object;
        // The dimmed layer takes the pointer so that clicks beside the panel do not reach the menu
        // behind it. It is created before the panel to be drawn under it.
        Ui.Fill(o, "Dim", Palette.Dim, catchesPointer: true);
        var panel = Ui.Panel(o, "Panel", 0, 0, 1000, 600, Palette.PanelRaised).Object;
        Ui.Text(panel, "Header", "Choose Your Name", 0, -40, 900, 80, 56, Palette.Title, anchorY: 1f);
        Ui.Text(panel, "Hint", "Other players see this name in lobbies and on the leaderboard.", 0, -130, 900, 50, 32, Palette.TextDim, anchorY: 1f);
        view._inputUsername = Ui.Field(panel, "Username", "Your name", 0, -210, 760, 96, anchorY: 1f, textSize: 40);
        // The warning and the refusal have separate lines, 320 to 364 and 364 to 404 from the
        // panel's top, so both can be shown at once without overlapping.
        view._textWarning = Ui.Text(panel, "Warning", "", 0, -320, 760, 44, 28, Palette.TextDim, anchorY: 1f);
        view._textRefused = Ui.Text(panel, "Refused", "", 0, -364, 760, 40, 28, Palette.Accent, anchorY: 1f);
        view._buttonConfirmUsername = Ui.Button(panel, "Confirm", "Confirm", 170, 50, 300, 96, ButtonStyle.Primary, 0.5f, 0f);
        view._buttonClose = Ui.Button(panel, "Close", "Close", -170, 50, 300, 96, ButtonStyle.Secondary, 0.5f, 0f);
        return view;
    }

    /// <summary>
    /// The pages lie side by side on one long strip behind a mask the size of a single page. Moving
    /// the strip left by one page width, 1500 units, brings the next page into the opening.
    /// </summary>
    public static RulesView BuildRules(SceneObject canvas)
    {
        var view = Ui.View<RulesView>(canvas, "Rules");
        var o = view.Object;
        Ui.Text(o, "Header", "How to Play", 0, -50, 1200, 110, 84, Palette.Title, anchorY: 1f);
        const float pageWidth = 1500, pageHeight = 700;
        var viewport = o.World.CreateObject("Pages", o.Transform, rect: true).At(0, -10, pageWidth, pageHeight);
        viewport.AddComponent<RectMask>();
        var strip = o.World.CreateObject("Strip", viewport.Transform, rect: true);
        // Anchor and pivot are both the top left corner, so position zero shows the first page.
        // The width is exactly one cell per page: any spacing added to the grid would have to be
        // added here too. Three pages, for example, would make 4500 units.
        strip.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(pageWidth * RulesPages.Pages.Length, pageHeight));
        var grid = strip.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(pageWidth, pageHeight);
        // A single fixed row keeps the pages from wrapping onto a second line, which the mask
        // would hide.
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        foreach (var (title, body) in RulesPages.Pages)
        {
            var page = o.World.CreateObject("Page " + title, strip.Transform, rect: true);
            // The page object fills the grid cell, so the visible panel is a child of it, 40
            // narrower and 20 lower, which leaves a gap between neighbouring pages.
            var panel = Ui.Panel(page, "Panel", 0, 0, pageWidth - 40, pageHeight - 20).Object;
            Ui.Text(panel, "Title", title, 0, -30, pageWidth - 140, 80, 56, Palette.Accent, anchorY: 1f);
            var text = Ui.Text(panel, "Body", body, 0, -130, pageWidth - 160, pageHeight - 190, 34, Palette.Text, TextAlign.TopLeft, anchorY: 1f);
            text.Wrap = true;
        }
        // The view gets the strip to move and the grid whose cell width is the distance between
        // pages.
        view._rectRules = strip.RectTransform;
        view._scrollLayoutGroup = grid;
        view._buttonPrevious = Ui.Button(o, "Previous", "Previous", -420, 70, 300, 96, ButtonStyle.Secondary, 0.5f, 0f);
        view._textPageCount = Ui.Text(o, "PageCount", "", 0, 70, 240, 96, 40, Palette.Text, anchorY: 0f);
        view._buttonNext = Ui.Button(o, "Next", "Next", 420, 70, 300, 96, ButtonStyle.Primary, 0.5f, 0f);
        view._buttonBack = Ui.Button(o, "Back", "Back", 60, 70, 240, 96, ButtonStyle.Secondary, 0f, 0f);
        return view;
    }

    /// <summary>
    /// The picker and both buttons take the same places as on the lobby creation screen, but the
    /// two layouts are written out separately, so a change to one does not carry over.
    /// </summary>
    public static LocalModeMenuView BuildLocalMode(SceneObject canvas)
    {
        var view = Ui.View<LocalModeMenuView>(canvas, "LocalMode");
        var o = view.Object;
        Ui.Text(o, "Header", "Play on This Device", 0, -50, 1400, 110, 84, Palette.Title, anchorY: 1f);
        Ui.Text(o, "Hint", "Two players take turns at one screen.", 0, -160, 1400, 50, 34, Palette.TextDim, anchorY: 1f);
        view._gameModeView = GameModePicker.Build(o, 0, -20);
        view._buttonBack = Ui.Button(o, "Back", "Back", -200, 80, 320, 100, ButtonStyle.Secondary, 0.5f, 0f);
        view._buttonStart = Ui.Button(o, "Start", "Start", 200, 80, 320, 100, ButtonStyle.Primary, 0.5f, 0f);
        return view;
    }

    public static LeaderboardMenuView BuildLeaderboard(SceneObject canvas)
    {
        var view = Ui.View<LeaderboardMenuView>(canvas, "Leaderboard");
        var o = view.Object;
        Ui.Text(o, "Header", "Leaderboard", 0, -30, 1200, 100, 80, Palette.Title, anchorY: 1f);
        // The group lives on an object of its own and is passed to both toggles, which ties them
        // together as tabs.
        var tabs = o.World.CreateObject("Tabs", o.Transform, rect: true).AddComponent<ToggleGroup>();
        view._toggleTopList = Ui.Toggle(o, "TopList", "Top Players", -160, -135, 300, 72, tabs, 0.5f, 1f);
        view._toggleLocalList = Ui.Toggle(o, "LocalList", "Around Me", 160, -135, 300, 72, tabs, 0.5f, 1f);
        view._firstTab = view._toggleTopList;

        // Fourteen lines are the heading and thirteen entries, 46 * 14 = 644. The extra 44 is 20
        // above the heading, 6 between it and the rows, and 18 below them.
        var panel = Ui.Panel(o, "Board", 0, -225, LeaderboardWidth + 40, RowHeight * 14 + 44, anchorY: 1f).Object;
        var head = o.World.CreateObject("Columns", panel.Transform, rect: true).At(0, -20, LeaderboardWidth, RowHeight, 0.5f, 1f);
        Columns(head, "Rank", "Player", "Tier", "ELO", Palette.TextDim);
        var list = o.World.CreateObject("Rows", panel.Transform, rect: true).At(0, -20 - RowHeight - 6, LeaderboardWidth, RowHeight * 13, 0.5f, 1f);
        // Without spacing, thirteen rows of 46 fill the 598 units of the list exactly; a gap
        // between rows would push the last one out of its area.
        list.AddComponent<VerticalLayoutGroup>().Spacing = 0;
        view._rootList = list;
        view._templateLeaderboardListItem = o.World.Content.LoadTemplate(LeaderboardRowTemplate);
        view._templateTextNoLeaderboardFound = o.World.Content.LoadTemplate(NoLeaderboardTemplate);

        view._buttonPrevious = Ui.Button(o, "Previous", "Previous", -200, 40, 300, 86, ButtonStyle.Secondary, 0.5f, 0f);
        view._buttonNext = Ui.Button(o, "Next", "Next", 200, 40, 300, 86, ButtonStyle.Secondary, 0.5f, 0f);
        view._buttonBack = Ui.Button(o, "Back", "Back", 60, 40, 240, 86, ButtonStyle.Secondary, 0f, 0f);
        return view;
    }

    /// <summary>
    /// The left edges and widths are repeated in BuildLeaderboardRow and must be changed in both
    /// places to keep headings and figures lined up. The last column ends at 1090 + 180 = 1270 of
    /// 1300.
    /// </summary>
    private static void Columns(SceneObject row, string rank, string player, string tier, string elo, Color colour)
    {
        Ui.Cell(row, "Rank", rank, 30, 140, 32, colour);
        Ui.Cell(row, "Name", player, 190, 660, 32, colour);
        Ui.Cell(row, "Tier", tier, 870, 200, 32, colour);
        Ui.Cell(row, "Score", elo, 1090, 180, 32, colour, TextAlign.Right);
    }

    /// <summary>
    /// The toggle here marks a row instead of letting the player pick one: neither image takes the
    /// pointer and the toggle has no target graphic, so only its checkmark, the tint over the row,
    /// follows its state. The tint is created before the cells to stay beneath their text.
    /// </summary>
    private static SceneObject BuildLeaderboardRow(World world)
    {
        var row = world.CreateObject("Leaderboard Row", rect: true);
        row.RectTransform!.SizeDelta = new Vector2(LeaderboardWidth, RowHeight);
        var back = row.AddComponent<Image>();
        back.RaycastTarget = false;
        var mine = Ui.Node(row, "Mine");
        var mark = mine.AddComponent<Image>();
        mark.Color = Palette.RowMine;
        mark.RaycastTarget = false;
        var toggle = mine.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        toggle.TargetGraphic = null;
        var item = row.AddComponent<LeaderboardListItem>();
        item._imageBackground = back;
        item._toggle = toggle;
        item._spriteBackgroundRectEven = Palette.RowEven;
        item._spriteBackgroundRectOdd = Palette.RowOdd;
        item._textRank = Ui.Cell(row, "Rank", "", 30, 140, 32);
        item._textPlayerName = Ui.Cell(row, "Name", "", 190, 660, 32).Fitted();
        item._textTier = Ui.Cell(row, "Tier", "", 870, 200, 32, Palette.TextDim).Fitted();
        item._textScore = Ui.Cell(row, "Score", "", 1090, 180, 32, Palette.Accent, TextAlign.Right).Fitted();
        return row;
    }

    /// <summary>The empty leaderboard's word: a match with a guest in it is never rated, so playing as one puts nobody on the board.</summary>
    private static SceneObject BuildNoLeaderboard(World world)
    {
        var o = world.CreateObject("No Leaderboard", rect: true);
        // Three row heights, 138 units, give the message room in the list area where the rows
        // would otherwise stand.
        o.RectTransform!.SizeDelta = new Vector2(LeaderboardWidth, RowHeight * 3);
        Ui.FillText(o, "Text", "No ratings yet. Matches played as a guest are not rated.", 34, Palette.TextDim);
        return o;
    }
}
