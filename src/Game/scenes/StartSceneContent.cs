using Cloud;
using Engine;
using Engine.Networking;
using Menus.Kit;
using Templates;

namespace Scenes;

/// <summary>
/// The objects of the "Start" scene: its canvas with the backdrop and the start screen, the scene's controller, and
/// the game's one network manager (with the relay transport and the player-object template), made on the first visit
/// and reused on every return, so the session that logout shuts down is always the one that is open.
/// </summary>
public static class StartSceneContent
{
    public static void Register(World world) => world.Scenes.Register(StartScene.SceneName, Build);

    public static void Build(World world)
    {
        var canvas = Ui.Canvas(world, "Canvas");
        Backdrops.Add(canvas);
        var view = StartScreen.Build(canvas);
        var controller = world.CreateObject("StartScene").AddComponent<StartScene>();
        controller._startMenu = view;
        controller._canvasScalers = [canvas.GetComponent<Canvas>()!];
        controller._networkManager = NetworkManager.CurrentFor(world) ?? CreateNetworkManager(world);
    }

    /// <summary>A network manager kept across scenes, speaking through the relay, whose players carry the match's controller.</summary>
    public static NetworkManager CreateNetworkManager(World world)
    {
        var o = world.CreateObject("NetworkManager");
        o.AddComponent<RelayTransport>();
        var manager = o.AddComponent<NetworkManager>();
        manager.PlayerTemplate = world.Content.LoadTemplate(PlayerObjectTemplate.Path);
        return manager;
    }
}
