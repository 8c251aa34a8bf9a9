using System.Numerics;
using Data;
using Data.Multiplayer;
using Engine;
using Menus.InGameMenu;
using Scenes;

namespace EndToEnd.Tests;

/// <summary>
/// Where the squares of a board stand in a game window, found the way the game itself lays them out: the "Game" scene
/// built headless at the window's size, for one side of an online match (the joining side sees the board turned), or
/// for the match on one device that the game starts straight into with "--scene Game".
/// </summary>
internal static class BoardInWindow
{
    /// <summary>The window pixel of each square's centre, by square.</summary>
    public static Dictionary<(int X, int Y), Vector2> Squares(int windowWidth, int windowHeight, string boardName, bool host)
    {
        using var world = GameWorld(windowWidth, windowHeight);
        var app = AppContextData.Instance;
        app.BoardName.Value = boardName;
        app.IsMultiplayer.Value = true;
        var lobby = LobbyContextData.Instance;
        var ann = new LocalPlayer("host", 0, isHost: true, elo: 1200, isAnonymous: true, displayName: "Ann", PlayerState.Ready);
        var bob = new LocalPlayer("joiner", 1, isHost: false, elo: 1200, isAnonymous: true, displayName: "Bob", PlayerState.Ready);
        lobby.LocalLobby.Value.AddPlayer(0, ann);
        lobby.LocalLobby.Value.AddPlayer(1, bob);
        lobby.LocalPlayer.Value = host ? ann : bob;
        return SquaresOf(LoadMatch(world));
    }

    /// <summary>What a window shows of the match on one device: its squares, a control by its label, the shop's first card.</summary>
    public sealed record LocalMatch(Dictionary<(int X, int Y), Vector2> Squares, Dictionary<string, Vector2> Controls, Vector2 FirstCard);

    /// <summary>
    /// The match "--scene Game" starts, laid out in a window of that size: its squares, the centres of the controls of
    /// <paramref name="labels"/>, and the centre of the shop's first card once the shop has slid open.
    /// </summary>
    public static LocalMatch Local(int windowWidth, int windowHeight, params string[] labels)
    {
        using var world = GameWorld(windowWidth, windowHeight);
        var squares = SquaresOf(LoadMatch(world));
        var screen = world.Screen();
        var controls = labels.ToDictionary(l => l, l => screen.CenterOf(screen.Control(l).Object));
        screen.Click("Shop");
        world.Step(40);
        var card = world.FindObjectOfType<InGameShopMenuView>()!.Panels[0];
        return new LocalMatch(squares, controls, screen.CenterOf(card.Object));
    }

    private static World GameWorld(int windowWidth, int windowHeight)
    {
        var log = new Logger(echoToStandardError: false);
        var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(windowWidth, windowHeight), Logger = log });
        Game.GameSetup.Register(world);
        return world;
    }

    private static World LoadMatch(World world)
    {
        InGameContextData.Instance.Reset();
        world.Scenes.LoadNow(GameSceneContent.SceneName);
        world.RunFrames(3, 1f / 60f);
        return world;
    }

    private static Dictionary<(int X, int Y), Vector2> SquaresOf(World world)
    {
        var camera = Camera.Main(world) ?? throw new InvalidOperationException("the game scene has no main camera");
        var board = Board.BoardManager.Find(world) ?? throw new InvalidOperationException("the game scene has no board");
        return board.Squares.ToDictionary(s => (s.coords.x, s.coords.y), s => camera.WorldToScreen(s.Transform.Position));
    }
}
