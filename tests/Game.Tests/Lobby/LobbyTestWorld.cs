using Engine;

namespace Game.Tests.LobbyModel;

/// <summary>A headless world on the test's thread with the shipped content and a quiet log.</summary>
internal static class LobbyTestWorld
{
    public static World Create() => new(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
}
