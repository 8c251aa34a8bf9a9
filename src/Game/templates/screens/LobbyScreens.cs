/*
 * Builds the object trees of the lobby list, the lobby creation screen and the waiting room, and
 * hands each view the buttons, labels, lists and row templates it works with. Register stores the
 * header, row and empty-list templates under the path constants; BuildList and BuildWaitingRoom
 * load them by the same paths, so Register has to run before either. BuildLobbyScreen nests the
 * list and the creation screen in one outer view, while BuildWaitingRoom puts a separate view on
 * the canvas. The code only creates, places and wires objects; reacting to the buttons is left to
 * the views.
 */
using System.Numerics;
using Engine;
using Menus.Kit;
using Menus.Lobby;

namespace Templates;

/// <summary>The screens of online play before a match: the lobby list, the lobby creation screen and the waiting room.</summary>
public static class LobbyScreens
{
    public const string LobbyHeaderTemplate = "Prefabs/UI/Lobby Header";
    public const string LobbyRowTemplate = "Prefabs/UI/Lobby Row";
    public const string NoLobbyTemplate = "Prefabs/UI/No Lobby";
    public const string PlayerHeaderTemplate = "Prefabs/UI/Player Header";
    public const string PlayerRowTemplate = "Prefabs/UI/Player Row";
    /// <summary>
    /// The panels around the rows are made 40 units wider than these widths, which leaves 20 on
    /// each side. RowHeight sizes the lobby rows only: both headers are 52 high and a player row is
    /// 80.
    /// </summary>
    private const float ListWidth = 1180, RowHeight = 64, RoomWidth = 1100;

    public static void Register(World world)
    {
        var content = world.Content;
        // Each column is its text, left edge and width. The numbers repeat those of the cells in
        // BuildLobbyRow and must change together with them, or the headings no longer stand over
        // their columns. The last column ends at 1000 + 160 = 1160, inside the 1180 of ListWidth.
        content.RegisterTemplate(LobbyHeaderTemplate, w => Header(w, "Lobby Header", ListWidth, ("Lobby", 30, 440), ("Board", 490, 300), ("Clock", 810, 180), ("Players", 1000, 160)));
        content.RegisterTemplate(LobbyRowTemplate, BuildLobbyRow);
        content.RegisterTemplate(NoLobbyTemplate, BuildNoLobby);
        // These columns pair with the cells of BuildPlayerRow. The first starts at 90 to clear the
        // round mark, which spans 20 to 60, and the empty heading keeps the info column's place
        // without naming it.
        content.RegisterTemplate(PlayerHeaderTemplate, w => Header(w, "Player Header", RoomWidth, ("Player", 90, 520), ("", 620, 200), ("ELO", 860, 200)));
        content.RegisterTemplate(PlayerRowTemplate, BuildPlayerRow);
    }

    public static LobbyCreateOrJoinMenuView BuildLobbyScreen(SceneObject canvas, bool communityAvailable)
    {
        var view = Ui.View<LobbyCreateOrJoinMenuView>(canvas, "LobbyCreateOrJoin");
        var o = view.Object;
        view._lobbyListView = BuildList(o, communityAvailable);
        view._lobbyGameModeSelectView = BuildCreation(o);
        // This button hangs on the outer view, beside the list and the creation screen rather than
        // inside either; the creation screen carries a Back button of its own.
        view._buttonBack = Ui.Button(o, "Back", "Back", 60, 60, 240, 96, ButtonStyle.Secondary, 0f, 0f);
        return view;
    }

    private static LobbyListMenuView BuildList(SceneObject parent, bool communityAvailable)
    {
        var view = Ui.View<LobbyListMenuView>(parent, "LobbyList");
        var o = view.Object;
        Ui.Text(o, "Header", "Online Play", 0, -40, 1200, 110, 84, Palette.Title, anchorY: 1f);
        var panel = Ui.Panel(o, "Lobbies", 100, -180, ListWidth + 40, 700, anchorX: 0f, anchorY: 1f).Object;
        var list = Ui.ScrollList(panel, "List", 0, 0, ListWidth, 660, spacing: 4);
        view._rootList = list;
        // The group sits on the list object and is handed to the view because BuildLobbyRow leaves
        // a row's toggle without one: a template is built apart from any list.
        view._toggleGroup = list.AddComponent<ToggleGroup>();
        view._templateLobbyListHeader = o.World.Content.LoadTemplate(LobbyHeaderTemplate);
        view._templateLobbyListItem = o.World.Content.LoadTemplate(LobbyRowTemplate);
        view._templateTextNoLobbyFound = o.World.Content.LoadTemplate(NoLobbyTemplate);
        view._communityAvailable = communityAvailable;

        // The five buttons share one right-hand column. Each stands 130 units below the one before
        // and is 104 high, so 26 units stay free between neighbours; a new button needs the same
        // step.
        const float x = -100, width = 460;
        view._buttonJoin = Ui.Button(o, "Join", "Join", x, -180, width, 104, ButtonStyle.Primary, 1f, 1f);
        view._buttonQuickJoin = Ui.Button(o, "QuickJoin", "Quick Join", x, -310, width, 104, ButtonStyle.Primary, 1f, 1f);
        view._buttonAutoMatch = Ui.Button(o, "AutoMatch", "Auto Match", x, -440, width, 104, ButtonStyle.Secondary, 1f, 1f);
        view._buttonCreateLobby = Ui.Button(o, "CreateLobby", "Create Lobby", x, -570, width, 104, ButtonStyle.Secondary, 1f, 1f);
        view._buttonRefresh = Ui.Button(o, "Refresh", "Refresh", x, -700, width, 104, ButtonStyle.Secondary, 1f, 1f);
        return view;
    }

    private static LobbyGameModeSelectMenuView BuildCreation(SceneObject parent)
    {
        var view = Ui.View<LobbyGameModeSelectMenuView>(parent, "LobbyCreation");
        var o = view.Object;
        Ui.Text(o, "Header", "Create a Lobby", 0, -50, 1200, 110, 84, Palette.Title, anchorY: 1f);
        Ui.Text(o, "Hint", "Choose the board and the clock; another player joins from the lobby list.", 0, -160, 1500, 50, 34,
            Palette.TextDim, anchorY: 1f);
        view._gameModeView = GameModePicker.Build(o, 0, -20);
        view._buttonBack = Ui.Button(o, "Back", "Back", -200, 80, 320, 100, ButtonStyle.Secondary, 0.5f, 0f);
        view._buttonCreate = Ui.Button(o, "Create", "Create", 200, 80, 320, 100, ButtonStyle.Primary, 0.5f, 0f);
        return view;
    }

    public static LobbyWaitingRoomMenuView BuildWaitingRoom(SceneObject canvas)
    {
        var view = Ui.View<LobbyWaitingRoomMenuView>(canvas, "WaitingRoom");
        var o = view.Object;
        Ui.Text(o, "Header", "Waiting Room", 0, -50, 1200, 110, 84, Palette.Title, anchorY: 1f);
        view._textLobbyPlayers = Ui.Text(o, "Summary", "", 0, -170, 1600, 60, 40, Palette.Text, anchorY: 1f).Fitted();
        Ui.Text(o, "Hint", "The host starts the match once both players are ready.", 0, -235, 1600, 50, 32, Palette.TextDim, anchorY: 1f);
        var panel = Ui.Panel(o, "Players", 0, -310, RoomWidth + 40, 420, anchorY: 1f).Object;
        // Unlike the lobby list this one does not scroll, so its rows must fit in 380 units. The
        // header and two players take 52 + 4 + 80 + 4 + 80 = 220.
        var list = o.World.CreateObject("Rows", panel.Transform, rect: true).At(0, -20, RoomWidth, 380, 0.5f, 1f);
        list.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        view._rootPlayerList = list;
        view._templatePlayerListItemHeader = o.World.Content.LoadTemplate(PlayerHeaderTemplate);
        view._templatePlayerListItem = o.World.Content.LoadTemplate(PlayerRowTemplate);
        view._buttonBack = Ui.Button(o, "Back", "Back", -220, 90, 360, 104, ButtonStyle.Secondary, 0.5f, 0f);
        view._buttonStartGame = Ui.Button(o, "StartGame", "Start Game", 220, 90, 360, 104, ButtonStyle.Primary, 0.5f, 0f);
        return view;
    }

    private static SceneObject Header(World world, string name, float width, params (string Text, float Left, float Width)[] columns)
    {
        var row = world.CreateObject(name, rect: true);
        row.RectTransform!.SizeDelta = new Vector2(width, 52);
        // A column without text still gets a cell, named "Blank" so that its object does not end
        // up with an empty name.
        foreach (var (text, left, w) in columns) Ui.Cell(row, text.Length == 0 ? "Blank" : text, text, left, w, 30, Palette.TextDim);
        return row;
    }

    /// <summary>
    /// The row's own image is the toggle's target, so the whole row serves as the click area. The
    /// selection mark is created before the text cells to lie beneath them.
    /// </summary>
    private static SceneObject BuildLobbyRow(World world)
    {
        var row = world.CreateObject("Lobby Row", rect: true);
        row.RectTransform!.SizeDelta = new Vector2(ListWidth, RowHeight);
        var back = row.AddComponent<Image>();
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        var selected = Ui.Node(row, "Selected");
        var mark = selected.AddComponent<Image>();
        mark.Color = Palette.Selected;
        // The mark covers the row, so it must let the pointer through to the background image that
        // belongs to the toggle.
        mark.RaycastTarget = false;
        var edge = selected.AddComponent<Outline>();
        edge.EffectColor = Palette.Accent;
        edge.EffectDistance = new Vector2(3, 3);
        toggle.Checkmark = mark;
        var item = row.AddComponent<LobbyListItem>();
        item._imageBackground = back;
        item._toggle = toggle;
        item._spriteBackgroundRectEven = Palette.RowEven;
        item._spriteBackgroundRectOdd = Palette.RowOdd;
        item._lobbyName = Ui.Cell(row, "Name", "", 30, 440).Fitted();
        item._lobbyMap = Ui.Cell(row, "Board", "", 490, 300, colour: Palette.TextDim).Fitted();
        item._lobbyTime = Ui.Cell(row, "Clock", "", 810, 180, colour: Palette.TextDim).Fitted();
        item._lobbyPlayerCount = Ui.Cell(row, "Players", "", 1000, 160, colour: Palette.Accent).Fitted();
        // The colour switcher comes last because it is given the four labels, which have to exist
        // by then.
        row.AddComponent<ToggleTextColour>().Add(item._lobbyName).Add(item._lobbyMap).Add(item._lobbyTime).Add(item._lobbyPlayerCount);
        return row;
    }

    /// <summary>
    /// The object is 300 high: the text takes 30 to 170 from the top and the button 180 to 270, so
    /// a longer message soon runs into the button.
    /// </summary>
    private static SceneObject BuildNoLobby(World world)
    {
        var o = world.CreateObject("No Lobby", rect: true);
        o.RectTransform!.SizeDelta = new Vector2(ListWidth, 300);
        Ui.Text(o, "Text", "No open lobby right now.\nCreate one, or try Auto Match to wait for an opponent.", 0, -30, ListWidth - 80, 140,
            36, Palette.TextDim, anchorY: 1f);
        var prompt = o.AddComponent<LobbyNoLobbyFoundView>();
        prompt._buttonDiscord = Ui.Button(o, "Community", "Find Players", 0, 30, 360, 90, ButtonStyle.Secondary, 0.5f, 0f);
        return o;
    }

    private static SceneObject BuildPlayerRow(World world)
    {
        var row = world.CreateObject("Player Row", rect: true);
        row.RectTransform!.SizeDelta = new Vector2(RoomWidth, 80);
        var back = row.AddComponent<Image>();
        back.RaycastTarget = false;
        var me = world.CreateObject("Me", row.Transform, rect: true).At(20, 0, 40, 40, 0f, 0.5f);
        // A corner of 20 on a 40 by 40 square is half its side, which turns it into a disc. It is
        // kept as an object of its own so the item can be given it apart from the row.
        Ui.Rounded(me, 40, 40, Palette.Accent, corner: 20).RaycastTarget = false;
        var item = row.AddComponent<LobbyPlayerListItem>();
        item._imageBackground = back;
        item._goSelfIndicator = me;
        item._spriteBackgroundRectEven = Palette.RowEven;
        item._spriteBackgroundRectOdd = Palette.RowOdd;
        item._textPlayerName = Ui.Cell(row, "Name", "", 90, 520, 38).Fitted();
        item._textPlayerInfo = Ui.Cell(row, "Info", "", 620, 200, 32, Palette.Accent);
        item._textPlayerELO = Ui.Cell(row, "ELO", "", 860, 200, 34, Palette.Text, TextAlign.Right).Fitted();
        return row;
    }
}
