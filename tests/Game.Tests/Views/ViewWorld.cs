using Engine;

namespace Game.Tests.Views;

/// <summary>A headless world with the game's scenes and templates registered, over the shipped content, with a quiet log.</summary>
internal static class ViewWorld
{
    public static World Create()
    {
        var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
        GameSetup.Register(world);
        return world;
    }
}
