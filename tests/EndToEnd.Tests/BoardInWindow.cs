using System.Numerics;
using Data;
using Data.Multiplayer;
using Engine;
using Scenes;

namespace EndToEnd.Tests;

/// <summary>
/// Where the squares of a board stand in a game window, found the way the game itself lays them out: the "Game" scene
/// built headless at the window's size, for one side of an online match (the joining side sees the board turned).
/// </summary>
internal static class BoardInWindow
{
    /// <summary>The window pixel of each square's centre, by square.</summary>
    public static Dictionary<(int X, int Y), Vector2> Squares(int windowWidth, int windowHeight, string boardName, bool host)
    {
        var log = new Logger(echoToStandardError: false);
        using var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(windowWidth, windowHeight), Logger = log });
        Game.GameSetup.Register(world);
        var app = AppContextData.Instance;
        app.BoardName.Value = boardName;
        app.IsMultiplayer.Value = true;
        var lobby = LobbyContextData.Instance;
        var ann = new LocalPlayer("host", 0, isHost: true, elo: 1200, isAnonymous: true, displayName: "Ann", PlayerState.Ready);
        var bob = new LocalPlayer("joiner", 1, isHost: false, elo: 1200, isAnonymous: true, displayName: "Bob", PlayerState.Ready);
        lobby.LocalLobby.Value.AddPlayer(0, ann);
        lobby.LocalLobby.Value.AddPlayer(1, bob);
        lobby.LocalPlayer.Value = host ? ann : bob;
        InGameContextData.Instance.Reset();
        world.Scenes.LoadNow(GameSceneContent.SceneName);
        world.RunFrames(3, 1f / 60f);
        var camera = Camera.Main(world) ?? throw new InvalidOperationException("the game scene has no main camera");
        var board = Board.BoardManager.Find(world) ?? throw new InvalidOperationException("the game scene has no board");
        return board.Squares.ToDictionary(s => (s.coords.x, s.coords.y), s => camera.WorldToScreen(s.Transform.Position));
    }
}
