using Engine;

namespace Game;

/// <summary>Registers the game's scenes and templates with a world, the way an editor's project would provide them.</summary>
public static class GameSetup
{
    public const string StartScene = Scenes.StartScene.SceneName;

    public static void Register(World world)
    {
        Scenes.StartSceneContent.Register(world);
        Scenes.MainMenuSceneContent.Register(world);
        Scenes.GameSceneContent.Register(world);
        Templates.PlayerObjectTemplate.Register(world);
        Templates.PopupTemplates.Register(world);
    }
}
