using Engine;

namespace Game.Tests.Frame;

/// <summary>A headless world over the shipped content, with a quiet log.</summary>
internal static class FrameWorld
{
    public static World Create() => new(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
}
