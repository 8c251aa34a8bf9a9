using Engine;
using Engine.Networking;
using Multiplayer;

namespace Templates;

/// <summary>
/// The player object the network manager spawns for every connected client on every device: a networked object
/// carrying the networked player controller. Give it to the network manager as its player template.
/// </summary>
public static class PlayerObjectTemplate
{
    public const string Path = "Prefabs/Network/Player";

    public static void Register(World world) => world.Content.RegisterTemplate(Path, Build);

    public static SceneObject Build(World world)
    {
        var player = world.CreateObject("Player");
        player.AddComponent<NetworkObject>();
        player.AddComponent<PlayerNetworkController>();
        return player;
    }
}
