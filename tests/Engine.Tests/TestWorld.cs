using Engine;

namespace Engine.Tests;

/// <summary>A headless world for one test, with a quiet log.</summary>
internal static class TestWorld
{
    public static World Create(string? contentRoot = null) =>
        new(new WorldOptions { Logger = new Logger(echoToStandardError: false), ContentRoot = contentRoot ?? Path.GetTempPath() });
}
