namespace Engine.Networking;

/// <summary>
/// Scene loads the server makes for every peer: the server loads the scene and tells its clients;
/// a client that joins later is told the current scene when it is approved. A client holds back
/// the messages that follow a load until the scene is up.
/// </summary>
public sealed class NetworkSceneManager
{
    private readonly NetworkManager _manager;

    internal NetworkSceneManager(NetworkManager manager) => _manager = manager;

    /// <summary>The scene the server last loaded for everyone; null before any.</summary>
    public string? CurrentScene { get; internal set; }

    /// <summary>Loads a scene on every peer, replacing the current one. Only the server may; false otherwise.</summary>
    public bool LoadScene(string sceneName) => _manager.LoadNetworkScene(sceneName);
}
