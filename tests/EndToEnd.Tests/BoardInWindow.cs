using System.Numerics;
using Data;
using Data.Multiplayer;
using Engine;
using Menus.InGameMenu;
using Scenes;
using Tavrin;

namespace EndToEnd.Tests;

/// <summary>
/// Where the squares of a board and the match screen's panels stand in a game window, found the way the game itself
/// lays them out: the "Game" scene built headless at the window's size, for one side of an online match (the joining
/// side sees the board turned) or for a match on one device (the one the game starts straight into with "--scene Game").
/// </summary>
internal static class BoardInWindow
{
    /// <summary>The window pixel of each square's centre, by square.</summary>
    public static Dictionary<(int X, int Y), Vector2> Squares(int windowWidth, int windowHeight, string boardName, bool host)
    {
        using var world = GameScene(windowWidth, windowHeight, boardName, online: true, host);
        return SquareCentres(world);
    }

    /// <summary>The match screen of a match on one device, as it stands with the shop open and a piece's tool tip shown.</summary>
    public sealed record MatchScreen(Vector2 WhiteFireMage, RectF Board, Vector2 ShopButton, RectF ToolTip, RectF Drawer);

    /// <summary>
    /// The match screen of a local match at the window's size: where the squares and the shop button are before
    /// anything is clicked (the first player's fire mage, whose click shows the tool tip), and where the board, the tool
    /// tip and the open drawer stand once both are shown.
    /// </summary>
    public static MatchScreen LocalMatch(int windowWidth, int windowHeight, string boardName)
    {
        using var world = GameScene(windowWidth, windowHeight, boardName, online: false, host: true);
        var fireMage = Board.BoardManager.Find(world)!.Squares
            .Single(s => s.Occupant is { pieceName: PieceName.FireMage, pieceColor: PieceColor.White }).Transform.Position;
        var fireMageOnScreen = Camera.Main(world)!.WorldToScreen(fireMage);
        var shop = world.FindObjectOfType<InGameShopMenuView>()!;
        var shopButton = Canvas.ScreenRect(shop.ShopButton)!.Value.Center;
        shop.ToggleShop();
        var toolTip = world.FindObjectOfType<InGamePieceToolTipMenuView>()!;
        toolTip.SetPieceInfo(new PieceClickedArgs { PieceName = nameof(PieceName.FireMage), PieceCost = "20", PieceColor = PieceColor.White });
        toolTip.ShowToolTip(true);
        world.RunFrames(60, 1f / 60f);
        var corners = Board.BoardManager.Find(world)!.rootSquares.Object.RectTransform!.GetWorldCorners().Select(Camera.Main(world)!.WorldToScreen).ToList();
        var (min, max) = (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
        return new MatchScreen(fireMageOnScreen, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), shopButton,
            Canvas.ScreenRect(toolTip.Panel)!.Value, Canvas.ScreenRect(shop.Drawer)!.Value);
    }

    /// <summary>What a window shows of the match on one device: its squares, a control by its label, the shop's first card.</summary>
    public sealed record LocalControls(Dictionary<(int X, int Y), Vector2> Squares, Dictionary<string, Vector2> Controls, Vector2 FirstCard);

    /// <summary>
    /// The match "--scene Game" starts, laid out in a window of that size: its squares, the centres of the controls of
    /// <paramref name="labels"/>, and the centre of the shop's first card once the shop has slid open.
    /// </summary>
    public static LocalControls Local(int windowWidth, int windowHeight, params string[] labels)
    {
        using var world = GameScene(windowWidth, windowHeight, boardName: null, online: false, host: true);
        var squares = SquareCentres(world);
        var screen = world.Screen();
        var controls = labels.ToDictionary(l => l, l => screen.CenterOf(screen.Control(l).Object));
        screen.Click("Shop");
        world.Step(40);
        var card = world.FindObjectOfType<InGameShopMenuView>()!.Panels[0];
        return new LocalControls(squares, controls, screen.CenterOf(card.Object));
    }

    private static World GameScene(int windowWidth, int windowHeight, string? boardName, bool online, bool host)
    {
        var log = new Logger(echoToStandardError: false);
        var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(windowWidth, windowHeight), Logger = log });
        Game.GameSetup.Register(world);
        var app = AppContextData.Instance;
        if (boardName is not null) app.BoardName.Value = boardName;
        app.IsMultiplayer.Value = online;
        if (online)
        {
            var lobby = LobbyContextData.Instance;
            var ann = new LocalPlayer("host", 0, isHost: true, elo: 1200, isAnonymous: true, displayName: "Ann", PlayerState.Ready);
            var bob = new LocalPlayer("joiner", 1, isHost: false, elo: 1200, isAnonymous: true, displayName: "Bob", PlayerState.Ready);
            lobby.LocalLobby.Value.AddPlayer(0, ann);
            lobby.LocalLobby.Value.AddPlayer(1, bob);
            lobby.LocalPlayer.Value = host ? ann : bob;
        }
        InGameContextData.Instance.Reset();
        world.Scenes.LoadNow(GameSceneContent.SceneName);
        world.RunFrames(3, 1f / 60f);
        return world;
    }

    private static Dictionary<(int X, int Y), Vector2> SquareCentres(World world)
    {
        var camera = Camera.Main(world) ?? throw new InvalidOperationException("the game scene has no main camera");
        var board = Board.BoardManager.Find(world) ?? throw new InvalidOperationException("the game scene has no board");
        return board.Squares.ToDictionary(s => (s.coords.x, s.coords.y), s => camera.WorldToScreen(s.Transform.Position));
    }
}
