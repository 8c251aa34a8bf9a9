using System.Reflection;

namespace Data.Multiplayer;

/// <summary>
/// The application's version text, published with every lobby: only lobbies of exactly this version are offered
/// to a player. It is the game assembly's informational version without build metadata.
/// </summary>
public static class ApplicationVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var version = typeof(ApplicationVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(ApplicationVersion).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}
