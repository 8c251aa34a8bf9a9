namespace EndToEnd.Tests;

/// <summary>
/// The tests that run the game in several windows at once with software rendering: one after the other, so that
/// their processes do not starve each other of the machine.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameWindows
{
    public const string Name = "Game windows";
}
