/*
 * Registers the menu's screen templates and its scene builder with the world, then builds the
 * scene when it is loaded. Build makes one canvas, creates the controller and hands it each view.
 * It has to fill every view field, because the controller's StartAsync uses them unchecked.
 */
using Engine;
using Menus.Kit;
using Templates;

namespace Scenes;

/// <summary>The objects of the "Main Menu" scene: one canvas with the backdrop and every menu screen, and the scene's controller.</summary>
public static class MainMenuSceneContent
{
    public static void Register(World world)
    {
        MainMenuScreens.Register(world);
        LobbyScreens.Register(world);
        world.Scenes.Register(MainMenuScene.SceneName, Build);
    }

    public static void Build(World world)
    {
        var canvas = Ui.Canvas(world, "Canvas");
        Backdrops.Add(canvas);
        var controller = world.CreateObject("MainMenuScene").AddComponent<MainMenuScene>();
        controller._mainMenu = MainMenuScreens.BuildMainMenu(canvas);
        controller._rulesView = MainMenuScreens.BuildRules(canvas);
        controller._localModeMenu = MainMenuScreens.BuildLocalMode(canvas);
        // The community link is read while the screen is built, so setting it on the controller
        // later would not bring the button back.
        controller._lobbyCreateOrJoinMenu = LobbyScreens.BuildLobbyScreen(canvas, communityAvailable: controller._communityURL.Length > 0);
        controller._lobbyWaitingRoomMenu = LobbyScreens.BuildWaitingRoom(canvas);
        controller._leaderboardMenu = MainMenuScreens.BuildLeaderboard(canvas);
        controller._changeUsernameView = MainMenuScreens.BuildChangeUsername(canvas);
        controller._canvasScalers = [canvas.GetComponent<Canvas>()!];
    }
}
